using System.Globalization;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Economy;

/// <summary>How a shop purchase request ended.</summary>
public enum IAPShopStatus
{
    /// <summary>Handed to the online purchase flow, which shows its own progress and result.</summary>
    Started,
    /// <summary>The button's number is not a package; nothing is shown.</summary>
    UndefinedPackage,
    /// <summary>The catalogue has no enabled product for the package.</summary>
    NotConfigured,
    /// <summary>The online start-up has not registered its flow yet.</summary>
    OnlineUnavailable,
}

/// <summary>The outcome of a shop purchase request and the toast shown for it ("" for none).</summary>
public readonly record struct IAPShopResult(IAPShopStatus Status, string Toast);

/// <summary>The two labels of one coin-pack cell; null where the cell keeps its template text.</summary>
public readonly record struct IAPCoinPackLabel(Config.IAPPackageID Package, string? AmountText, string? PriceText);

/// <summary>
/// The shop screen's purchase and label logic, kept apart from the screen so it runs without one. The screen plays
/// the click sound and calls these; the refusal toasts are shown here.
/// </summary>
public static class IAPShop
{
    public const string UndefinedPackageWarning = "The selected shop package is not available.";
    public const string NotConfiguredToast = "This item isn't available right now.";
    public const string OnlineUnavailableWarning = "Payment service is unavailable because online startup is incomplete.";
    public const string OnlineUnavailableToast = "This item isn't ready just now. Please try again later.";

    /// <summary>A pack button's request by package number.</summary>
    public static IAPShopResult PurchaseItem(int index)
    {
        if (!Config.IsDefinedPackage(index))
        {
            Log.Warning(UndefinedPackageWarning);
            return new IAPShopResult(IAPShopStatus.UndefinedPackage, "");
        }
        return BuyIAPPackage((Config.IAPPackageID)index);
    }

    /// <summary>Starts the purchase of one package through the online facade; the flow grants the reward.</summary>
    public static IAPShopResult BuyIAPPackage(Config.IAPPackageID packageID)
    {
        var name = Config.PackageName(packageID);
        var definition = RechargeProductCatalog.Instance.GetProductByKey(name);
        if (definition == null)
        {
            Log.Warning($"Shop product is not configured: {name}.");
            ToastNotification.Show(NotConfiguredToast);
            return new IAPShopResult(IAPShopStatus.NotConfigured, NotConfiguredToast);
        }
        if (GoogleSdkRuntime.BootstrapFlow == null)
        {
            Log.Warning(OnlineUnavailableWarning);
            ToastNotification.Show(OnlineUnavailableToast);
            return new IAPShopResult(IAPShopStatus.OnlineUnavailable, OnlineUnavailableToast);
        }
        // The purchase flow never calls the legacy grant action; the reward comes from the reward service.
        GoogleSdkRuntime.StartPurchase(definition);
        return new IAPShopResult(IAPShopStatus.Started, "");
    }

    /// <summary>
    /// The price to show for a package: the store's price once its product details are loaded, else
    /// <paramref name="fallback"/> (the fixed price of a coin pack, or the template's price).
    /// </summary>
    public static string? PackagePrice(Config.IAPPackageID package, string? fallback)
    {
        // Without payments there is no store price; the catalogue is not even read.
        if (!GoogleSdkRuntime.CanUsePayments) return fallback;
        var definition = RechargeProductCatalog.Instance.GetProductByKey(Config.PackageName(package));
        var price = GoogleSdkRuntime.GetLocalizedPrice(definition, fallback ?? "");
        return string.IsNullOrEmpty(price) ? fallback : price;
    }

    public const string PriceLabelPath = "ImagePrice/TextPrice";

    /// <summary>
    /// Writes the store price on every pack cell of the shop other than the coin packs: cells are found by their
    /// package name, the starter pack by its section; a cell keeps its template price until the store has one.
    /// </summary>
    public static void ApplyPackPrices(Transform shopRoot)
    {
        if (!GoogleSdkRuntime.CanUsePayments) return;
        foreach (Config.IAPPackageID package in Enum.GetValues<Config.IAPPackageID>())
        {
            if (Config.TryGetCoinPackAmount(package, out _)) continue;
            var cell = package == Config.IAPPackageID.start_pack
                ? FindDescendant(shopRoot, "PackStarter")
                : FindDescendant(shopRoot, Config.PackageName(package));
            var label = cell == null ? null : FindPriceLabel(cell);
            if (label == null) continue;
            var price = PackagePrice(package, label.Value);
            if (!string.IsNullOrEmpty(price)) label.Value = price;
        }
    }

    private static Tavlo.Engine.UI.Text? FindPriceLabel(Transform cell)
    {
        var direct = cell.Find(PriceLabelPath)?.GameObject.GetComponent<Tavlo.Engine.UI.Text>();
        if (direct != null) return direct;
        var tag = FindDescendant(cell, "ImagePrice");
        return tag?.Find("TextPrice")?.GameObject.GetComponent<Tavlo.Engine.UI.Text>();
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The labels of the first coin-pack cells, at most one per coin pack, in display order.</summary>
    public static IReadOnlyList<IAPCoinPackLabel> CoinPackLabels(int cellCount)
    {
        var count = Math.Clamp(cellCount, 0, Config.CoinPackages.Length);
        var labels = new List<IAPCoinPackLabel>(count);
        for (var i = 0; i < count; i++)
        {
            var package = Config.CoinPackages[i];
            string? amount = Config.TryGetCoinPackAmount(package, out var coins)
                ? coins.ToString(CultureInfo.InvariantCulture)
                : null;
            string? price = PackagePrice(package, Config.TryGetFixedShopPrice(package, out var fixedPrice) ? fixedPrice : null);
            labels.Add(new IAPCoinPackLabel(package, amount, price));
        }
        return labels;
    }
}
