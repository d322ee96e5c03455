/*
 * Tests the catalogue of purchasable products: how its text is loaded, cleaned, ordered and
 * searched, and whether the shipped text agrees with the shop's configuration. Most tests go
 * through Load, which puts a text into an in-memory asset source and then takes the shared
 * Instance. That instance loads once and is kept, so the runtime state is reset around every test
 * and a new host is given this test's source. One test reads the repository's own file instead and
 * builds a separate catalogue from it. Problems during loading are read back from the host's
 * logger.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Online.Commerce;

public sealed class RechargeProductCatalogTests : IDisposable
{
    /// <summary>
    /// The host receives this source while it is still empty, and Load fills it afterwards. That
    /// works because the catalogue reads it only when Instance is first used.
    /// </summary>
    private readonly MemoryAssetSource assets = new();
    private readonly HeadlessHost host;

    public RechargeProductCatalogTests()
    {
        // Without the reset, an Instance left by an earlier test would still hold that test's
        // products.
        RuntimeTestState.Reset();
        host = new HeadlessHost(assets: assets);
    }

    /// <summary>
    /// xUnit creates one object per test, so this runs after each of them and leaves no loaded
    /// catalogue behind for other test classes.
    /// </summary>
    public void Dispose() => RuntimeTestState.Reset();

    /// <summary>
    /// Call it once per test, before anything else touches Instance: the text must be in place at
    /// the first access, and a second call would return the first catalogue.
    /// </summary>
    private RechargeProductCatalog Load(string text)
    {
        assets.Add(RechargeProductCatalog.ResourcePath, text);
        return RechargeProductCatalog.Instance;
    }

    private IReadOnlyList<string> Errors => host.Logger.Messages(LogLevel.Error);

    [Fact]
    public void AMissingTextWarnsAndLeavesTheCatalogueEmpty()
    {
        var catalog = RechargeProductCatalog.Instance;
        Assert.Empty(catalog.Definitions);
        Assert.Null(catalog.GetProductByKey("coin_150"));
        Assert.Contains("RechargeProductCatalog: config asset not found at Resources/Config/RechargeProductCatalog",
            host.Logger.Messages(LogLevel.Warning));
        // Loaded once: adding the text later changes nothing.
        assets.Add(RechargeProductCatalog.ResourcePath, """{"products":[{"Key":"coin_150","Enabled":true}]}""");
        Assert.Same(catalog, RechargeProductCatalog.Instance);
        Assert.Null(RechargeProductCatalog.Instance.GetProductByKey("coin_150"));
    }

    /// <summary>
    /// One bad value empties the whole catalogue, not just its own entry. The texts are broken
    /// JSON, a string in place of the list, a word in place of a number and a name that the enum
    /// does not have.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"products": "coin_150"}""")]
    [InlineData("""{"products": [{"Key": "coin_150", "SlotId": "four"}]}""")]
    [InlineData("""{"products": [{"Key": "coin_150", "RechargeType": "Gems"}]}""")]
    public void TextThatDoesNotFitLogsTheParseErrorAndGivesAnEmptyCatalogue(string text)
    {
        var catalog = Load(text);
        Assert.Empty(catalog.Definitions);
        var error = Assert.Single(Errors);
        Assert.StartsWith("RechargeProductCatalog parse failed: ", error);
        // The message has to go on after the prefix, so that the log also gives the reason.
        Assert.True(error.Length > "RechargeProductCatalog parse failed: ".Length);
    }

    /// <summary>
    /// Valid JSON with nothing to sell is not an error. The text null gives no root object at all,
    /// so the loader has to cope with that before it looks for products.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("""{"products": null}""")]
    [InlineData("{}")]
    [InlineData("""{"products": []}""")]
    public void NullOrEmptyProductsGiveAnEmptyCatalogueWithoutAnError(string text)
    {
        Assert.Empty(Load(text).Definitions);
        Assert.Empty(Errors);
    }

    [Fact]
    public void EntriesAreCleanedWhenLoading()
    {
        var catalog = Load("""
            {"products": [
              null,
              {"Key": "  ", "Enabled": true, "ProductId": "blank"},
              {"ProductId": "nokey", "Enabled": true},
              {"Key": "coin_150", "ProductId": "com.quintaro.gp99", "RewardKey": "coin_150", "SlotId": 4},
              {"Key": "hammer_2", "Enabled": true, "SlotId": 4, "FallbackPriceSlot": 7, "ProductId": null, "RewardKey": null},
              {"Key": "move_4", "Enabled": true, "SlotId": 5, "FallbackPriceSlot": -1, "Unknown": [1, 2]}
            ]}
            """);

        // Three of the six entries remain: the null, the blank key and the missing key are
        // dropped. None has a SortOrder, so the keys decide the order.
        Assert.Equal(["coin_150", "hammer_2", "move_4"], catalog.Definitions.Select(d => d.Key));
        var coin = catalog.Definitions[0];
        // An entry that does not mention Enabled is off; a product has to be switched on
        // explicitly.
        Assert.False(coin.Enabled);
        // A fallback slot that is missing, as here, or -1, as in move_4, becomes the entry's
        // SlotId: 4 and 5. The hammer's own 7 stays, although its SlotId is 4.
        Assert.Equal(4, coin.FallbackPriceSlot);
        var hammer = catalog.Definitions[1];
        Assert.Equal("", hammer.ProductId);
        Assert.Equal("", hammer.RewardKey);
        Assert.Equal(7, hammer.FallbackPriceSlot);
        Assert.Equal(5, catalog.Definitions[2].FallbackPriceSlot);
    }

    [Fact]
    public void DisabledEntriesAreKeptButNeverReturned()
    {
        var catalog = Load("""
            {"products": [
              {"Key": "coin_150", "ProductId": "com.quintaro.gp99", "SlotId": 1},
              {"Key": "coin_800", "ProductId": "com.quintaro.gp499", "SlotId": 2, "Enabled": false},
              {"Key": "coin_1680", "ProductId": "com.quintaro.gp999", "SlotId": 3, "Enabled": true}
            ]}
            """);
        Assert.Equal(3, catalog.Definitions.Count);
        // Each way of looking up has to skip disabled entries by itself, so key, store id, slot
        // and type with slot are all tried. An entry without Enabled and one with false are
        // treated alike.
        Assert.Null(catalog.GetProductByKey("coin_150"));
        Assert.Null(catalog.GetProductByProductId("com.quintaro.gp99"));
        Assert.Null(catalog.GetProductBySlotId(2));
        Assert.Null(catalog.GetProduct(RechargeType.Coin, 1));
        Assert.Equal(["coin_1680"], catalog.AllProducts.Select(d => d.Key));
    }

    [Fact]
    public void LookupsIgnoreLetterCaseInKeysIdsAndMemberNames()
    {
        var catalog = Load("""
            {"PRODUCTS": [
              {"key": "coin_150", "productid": "com.quintaro.gp99", "ENABLED": true, "slotId": 9,
               "rechargeType": 0, "productKind": "nonconsumable"}
            ]}
            """);
        var product = catalog.GetProductByKey("COIN_150");
        Assert.NotNull(product);
        Assert.Same(product, catalog.GetProductByProductId("COM.Quintaro.GP99"));
        // The text gives the type as the number 0 and the kind as a name in small letters; both
        // are accepted for an enum.
        Assert.Same(product, catalog.GetProduct(RechargeType.Coin, 9));
        Assert.Same(product, catalog.GetProductBySlotId(9));
        Assert.Equal(RechargeProductKind.NonConsumable, product.ProductKind);
        // Blank, null and unknown values return null and do not throw. "coin_15" shows that a key
        // must match in full and not just at its start.
        Assert.Null(catalog.GetProductByKey("  "));
        Assert.Null(catalog.GetProductByKey(null));
        Assert.Null(catalog.GetProductByKey("coin_15"));
        Assert.Null(catalog.GetProductByProductId(""));
    }

    [Fact]
    public void OrderIsBySortOrderThenKeyAndTheFirstOfEqualKeysWins()
    {
        var catalog = Load("""
            {"products": [
              {"Key": "b", "SortOrder": 2, "Enabled": true, "SlotId": 1},
              {"Key": "a", "SortOrder": 2, "Enabled": true, "SlotId": 2},
              {"Key": "Z", "SortOrder": 2, "Enabled": true, "SlotId": 3},
              {"Key": "c", "SortOrder": 1, "Enabled": true, "SlotId": 4},
              {"Key": "dup", "SortOrder": 5, "Enabled": true, "SlotId": 5},
              {"Key": "DUP", "SortOrder": 4, "Enabled": true, "SlotId": 6},
              {"Key": "dup", "SortOrder": 5, "Enabled": true, "SlotId": 7}
            ]}
            """);
        // Ordinal text order puts capitals first.
        Assert.Equal(["c", "Z", "a", "b", "DUP", "dup", "dup"], catalog.Definitions.Select(d => d.Key));
        // The slots tell the two equal dup entries apart: 5 stays ahead of 7 as in the text, so
        // the sort has to be stable, which List.Sort does not promise.
        Assert.Equal([4, 3, 2, 1, 6, 5, 7], catalog.Definitions.Select(d => d.SlotId));
        // Letter case is ignored, so all three entries match, and DUP wins because its SortOrder
        // of 4 puts it before the 5 of the others.
        Assert.Equal(6, catalog.GetProductByKey("dup")!.SlotId);
    }

    [Fact]
    public void AllProductsIsANewListEachTime()
    {
        var catalog = Load("""{"products": [{"Key": "coin_150", "Enabled": true}]}""");
        // The cast makes it possible to empty the list, which shows that a caller cannot reach the
        // catalogue's own products through it.
        var list = (List<RechargeProductDefinition>)catalog.AllProducts;
        list.Clear();
        Assert.NotSame(list, catalog.AllProducts);
        Assert.Single(catalog.AllProducts);
    }

    [Fact]
    public void TheShippedCatalogueSellsEveryShopPackageWithAValidReward()
    {
        var root = FindRepositoryRoot();
        var definitions = RechargeProductCatalog.LoadDefinitions(new FileAssetSource(Path.Combine(root, "assets")));
        // A missing file gives only a warning and a parse failure only an error, and both leave
        // the catalogue empty. Checking them first gives a clearer failure than the loop below.
        Assert.Empty(host.Logger.Messages(LogLevel.Warning));
        Assert.Empty(Errors);
        var catalog = new RechargeProductCatalog(definitions);

        // The enum drives the check, so a new package fails here until the shipped catalogue has
        // an enabled product for it.
        foreach (var package in Enum.GetValues<Config.IAPPackageID>())
        {
            var name = Config.PackageName(package);
            var product = catalog.GetProductByKey(name);
            Assert.True(product != null, $"{name} is not sold");
            // The lookup ignores letter case, so this asks for the exact spelling.
            Assert.Equal(name, product.Key);
            Assert.Equal(RechargeType.Coin, product.RechargeType);
            Assert.True(product.SlotId > 0, $"{name} has no slot");
            Assert.False(string.IsNullOrEmpty(product.ProductId), $"{name} has no store id");
            Assert.True(TryParseRewardKey(product.RewardKey, out var reward, out var amount), $"{name}: bad reward key '{product.RewardKey}'");

            if (Config.TryGetCoinPackAmount(package, out var coins))
            {
                // For coin packs the store id and the amount are also known to Config. The two
                // sources must agree, or the player would be given something other than what was
                // bought.
                Assert.Equal(Config.GetGooglePlayProductId(package), product.ProductId);
                Assert.Equal(("coin", coins), (reward, amount));
                Assert.True(Config.TryGetFixedShopPrice(product.ProductId, out _));
            }
        }
        // A lookup by slot or store id returns one product, so two enabled products sharing either
        // would hide one of them. Store ids are compared without letter case, as the lookup does.
        Assert.Equal(catalog.AllProducts.Count, catalog.AllProducts.Select(p => p.SlotId).Distinct().Count());
        Assert.Equal(catalog.AllProducts.Count, catalog.AllProducts.Select(p => p.ProductId).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Infinite lives are counted in minutes: one day is 24 * 60 = 1440, and seven days are
        // 10080.
        Assert.Equal(("infinite_lives", 1440), Reward(catalog, "live_1day"));
        Assert.Equal(("infinite_lives", 10080), Reward(catalog, "live_7day"));
        Assert.Equal(("shuffle", 60), Reward(catalog, "shuffle_60"));
    }

    private static (string, int) Reward(RechargeProductCatalog catalog, string key)
    {
        Assert.True(TryParseRewardKey(catalog.GetProductByKey(key)!.RewardKey, out var reward, out var amount));
        return (reward, amount);
    }

    // The reward vocabulary: a reward name, the last underscore, a positive amount (infinite lives in minutes).
    private static bool TryParseRewardKey(string key, out string reward, out int amount)
    {
        reward = "";
        amount = 0;
        // The last underscore is needed because a reward name may contain one: infinite_lives_1440
        // splits into infinite_lives and 1440, where the first would leave just "infinite".
        var underscore = key.LastIndexOf('_');
        // Refuses a key without an underscore (-1), with nothing before it (0) or with nothing
        // after it, so neither part below is empty.
        if (underscore <= 0 || underscore == key.Length - 1) return false;
        reward = key[..underscore];
        // A reward name can already be set when the result is false, so callers have to check the
        // result first. "coin_0" parses but is refused, since the amount must be above 0.
        return reward is "coin" or "hammer" or "move" or "shuffle" or "infinite_lives"
            && int.TryParse(key[(underscore + 1)..], out amount) && amount > 0;
    }

    internal static string FindRepositoryRoot()
    {
        // Climbs from the test's output folder until a parent holds the shipped catalogue, so it
        // does not depend on how deep that folder lies. Reaching the top throws, which names the
        // missing file instead of passing on a null path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Config", "RechargeProductCatalog.json"))) return dir.FullName;
        throw new InvalidOperationException("assets/Config/RechargeProductCatalog.json not found above " + AppContext.BaseDirectory);
    }
}
