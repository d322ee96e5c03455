using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// The products that can be bought for real money, read once from the shipped text "Config/RechargeProductCatalog".
/// A missing or broken text leaves the catalogue empty for the rest of the run, so every purchase is refused as
/// not configured.
/// </summary>
public sealed class RechargeProductCatalog
{
    public const string ResourcePath = "Config/RechargeProductCatalog";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        // Enumerations may be written by number or by name.
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    private readonly List<RechargeProductDefinition> definitions;

    private RechargeProductCatalog(List<RechargeProductDefinition> cleaned)
    {
        definitions = cleaned;
        Definitions = cleaned.AsReadOnly();
    }

    /// <summary>A catalogue over the given definitions, cleaned as if they had been loaded.</summary>
    public RechargeProductCatalog(IEnumerable<RechargeProductDefinition?>? products)
        : this(SanitizeDefinitions(products?.ToList())) { }

    /// <summary>The current world's catalogue; the first access loads it from the world's assets (each time without a world).</summary>
    public static RechargeProductCatalog Instance
    {
        get
        {
            var state = OnlineWorldState.Current;
            if (state == null) return new RechargeProductCatalog(LoadDefinitions());
            return state.Catalog ??= new RechargeProductCatalog(LoadDefinitions());
        }
    }

    /// <summary>
    /// Replaces the current world's catalogue, or with null makes the next access load it again. For hosts that
    /// prepare their own catalogue and for tests; the game itself never reloads.
    /// </summary>
    public static void SetInstance(RechargeProductCatalog? catalog)
    {
        if (OnlineWorldState.Current is { } state) state.Catalog = catalog;
    }

    /// <summary>Every definition in catalogue order, disabled ones included.</summary>
    public IReadOnlyList<RechargeProductDefinition> Definitions { get; }

    /// <summary>A new list with every enabled product, in catalogue order.</summary>
    public IReadOnlyList<RechargeProductDefinition> AllProducts => definitions.Where(d => d.Enabled).ToList();

    public RechargeProductDefinition? GetProductByKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        foreach (var d in definitions)
            if (d.Enabled && string.Equals(d.Key, key, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }

    public RechargeProductDefinition? GetProductByProductId(string? productId)
    {
        if (string.IsNullOrWhiteSpace(productId)) return null;
        foreach (var d in definitions)
            if (d.Enabled && string.Equals(d.ProductId, productId, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }

    public RechargeProductDefinition? GetProduct(RechargeType rechargeType, int slotId)
    {
        foreach (var d in definitions)
            if (d.Enabled && d.RechargeType == rechargeType && d.SlotId == slotId) return d;
        return null;
    }

    public RechargeProductDefinition? GetProductBySlotId(int slotId)
    {
        foreach (var d in definitions)
            if (d.Enabled && d.SlotId == slotId) return d;
        return null;
    }

    /// <summary>Reads and cleans the catalogue text from the current world's assets.</summary>
    public static List<RechargeProductDefinition> LoadDefinitions() => LoadDefinitions(World.Current?.Assets);

    public static List<RechargeProductDefinition> LoadDefinitions(IAssetSource? assets)
    {
        var text = assets?.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Warning("RechargeProductCatalog: config asset not found at Resources/" + ResourcePath);
            return new List<RechargeProductDefinition>();
        }
        return ParseDefinitions(text);
    }

    /// <summary>Parses and cleans a catalogue text; text that does not fit logs an error and gives an empty list.</summary>
    public static List<RechargeProductDefinition> ParseDefinitions(string text)
    {
        RechargeProductCatalogConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<RechargeProductCatalogConfig>(text, JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("RechargeProductCatalog parse failed: " + ex.Message);
            return new List<RechargeProductDefinition>();
        }
        return SanitizeDefinitions(config?.products);
    }

    /// <summary>
    /// Drops entries without a key, fills absent texts with "", gives a missing price slot the product's slot and
    /// sorts stably by sort order, then key. Disabled entries stay (lookups skip them).
    /// </summary>
    public static List<RechargeProductDefinition> SanitizeDefinitions(List<RechargeProductDefinition?>? products)
    {
        var result = new List<RechargeProductDefinition>();
        if (products == null || products.Count == 0) return result;
        foreach (var entry in products)
        {
            if (entry == null || string.IsNullOrWhiteSpace(entry.Key)) continue;
            entry.ProductId ??= "";
            entry.RewardKey ??= "";
            if (entry.FallbackPriceSlot <= 0) entry.FallbackPriceSlot = entry.SlotId;
            result.Add(entry);
        }
        // OrderBy is stable, so equal sort orders and keys keep their input order.
        return result.OrderBy(d => d.SortOrder).ThenBy(d => d.Key, StringComparer.Ordinal).ToList();
    }
}
