namespace Tavlo.Game.Economy;

/// <summary>
/// The store packages: their numbers, the display order of the coin packs, the coins in each coin pack, their store
/// product ids and fixed display prices. What a package grants when bought online comes from the recharge catalogue
/// entry under the package's name.
/// </summary>
public static class Config
{
    /// <summary>Package numbers; 1 is not used. The name of a value is its catalogue key.</summary>
    public enum IAPPackageID
    {
        start_pack = 0,
        coin_150 = 2,
        coin_800 = 3,
        coin_1680 = 4,
        coin_2560 = 5,
        coin_3840 = 6,
        coin_6400 = 7,
        live_30 = 8,
        live_1day = 9,
        live_7day = 10,
        hammer_2 = 11,
        move_4 = 12,
        shuffle_10 = 13,
        hammer_30 = 14,
        move_40 = 15,
        shuffle_60 = 16,
        special_offer = 17,
        coin_12800 = 18,
        coin_25600 = 19,
        coin_51200 = 20,
    }

    /// <summary>The nine coin packs in display order.</summary>
    public static readonly IAPPackageID[] CoinPackages =
    [
        IAPPackageID.coin_150, IAPPackageID.coin_800, IAPPackageID.coin_1680, IAPPackageID.coin_2560,
        IAPPackageID.coin_3840, IAPPackageID.coin_6400, IAPPackageID.coin_12800, IAPPackageID.coin_25600,
        IAPPackageID.coin_51200,
    ];

    private static readonly Dictionary<IAPPackageID, (int Coins, string ProductId)> CoinPacks = new()
    {
        [IAPPackageID.coin_150] = (150, "com.quintaro.gp99"),
        [IAPPackageID.coin_800] = (800, "com.quintaro.gp499"),
        [IAPPackageID.coin_1680] = (1680, "com.quintaro.gp999"),
        [IAPPackageID.coin_2560] = (2560, "com.quintaro.gp1499"),
        [IAPPackageID.coin_3840] = (3840, "com.quintaro.gp1999"),
        [IAPPackageID.coin_6400] = (6400, "com.quintaro.gp2999"),
        [IAPPackageID.coin_12800] = (12800, "com.quintaro.gp4999"),
        [IAPPackageID.coin_25600] = (25600, "com.quintaro.gp9999"),
        [IAPPackageID.coin_51200] = (51200, "com.quintaro.gp19999"),
    };

    private static readonly Dictionary<IAPPackageID, string> FixedShopPriceByPackage = new()
    {
        [IAPPackageID.coin_150] = "$0.99",
        [IAPPackageID.coin_800] = "$4.99",
        [IAPPackageID.coin_1680] = "$9.99",
        [IAPPackageID.coin_2560] = "$14.99",
        [IAPPackageID.coin_3840] = "$19.99",
        [IAPPackageID.coin_6400] = "$29.99",
        [IAPPackageID.coin_12800] = "$49.99",
        [IAPPackageID.coin_25600] = "$99.99",
        [IAPPackageID.coin_51200] = "$199.99",
    };

    /// <summary>The catalogue key of a package, such as coin_150.</summary>
    public static string PackageName(IAPPackageID packageID) => packageID.ToString();

    /// <summary>Whether <paramref name="number"/> names a package (1 and numbers past the table do not).</summary>
    public static bool IsDefinedPackage(int number) => Enum.IsDefined(typeof(IAPPackageID), number);

    public static bool TryGetCoinPackAmount(IAPPackageID packageID, out int coinAmount)
    {
        if (CoinPacks.TryGetValue(packageID, out var pack))
        {
            coinAmount = pack.Coins;
            return true;
        }
        coinAmount = 0;
        return false;
    }

    /// <summary>The store product id of a coin pack; "" for every other package.</summary>
    public static string GetGooglePlayProductId(IAPPackageID packageID) =>
        CoinPacks.TryGetValue(packageID, out var pack) ? pack.ProductId : "";

    public static bool TryGetFixedShopPrice(IAPPackageID packageID, out string price)
    {
        if (FixedShopPriceByPackage.TryGetValue(packageID, out var fixedPrice))
        {
            price = fixedPrice;
            return true;
        }
        price = "";
        return false;
    }

    /// <summary>The fixed price of the coin pack whose store product id is <paramref name="productId"/>, ignoring case.</summary>
    public static bool TryGetFixedShopPrice(string? productId, out string price)
    {
        price = "";
        if (string.IsNullOrEmpty(productId)) return false;
        foreach (var (package, fixedPrice) in FixedShopPriceByPackage)
        {
            if (!string.Equals(GetGooglePlayProductId(package), productId, StringComparison.OrdinalIgnoreCase)) continue;
            price = fixedPrice;
            return true;
        }
        return false;
    }
}
