namespace Orvane.Online;

/// <summary>Kind of recharge; every product is a coin recharge.</summary>
public enum RechargeType
{
    Coin = 0,
}

/// <summary>Store kind of a product. It is only recorded with orders; nothing else depends on it.</summary>
public enum RechargeProductKind
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>
/// One product sold for real money. The field names are also the member names of the catalogue text.
/// The catalogue owns these objects; callers treat them as read-only.
/// </summary>
public sealed class RechargeProductDefinition
{
    /// <summary>Catalogue key; for shop products the name of the shop package, such as coin_150.</summary>
    public string Key = "";
    public RechargeType RechargeType;
    /// <summary>Tells products apart during order recovery; unique among products sharing a store id.</summary>
    public int SlotId;
    /// <summary>Store product id; never null once loaded.</summary>
    public string ProductId = "";
    public RechargeProductKind ProductKind;
    /// <summary>The product's own reward, a reward name or id, an underscore and an amount (coin_150).</summary>
    public string RewardKey = "";
    /// <summary>Lookups only ever return enabled products; a missing member means disabled.</summary>
    public bool Enabled;
    public int SortOrder;
    /// <summary>Price slot; 0 or less is replaced by <see cref="SlotId"/> when loading.</summary>
    public int FallbackPriceSlot;

    public override string ToString() => $"{Key} ({ProductId})";
}

/// <summary>Root of the catalogue text: <c>{ "products": [ ... ] }</c>.</summary>
public sealed class RechargeProductCatalogConfig
{
    public List<RechargeProductDefinition?>? products = new();
}
