using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Screens;

/// <summary>
/// The shop: a full screen, not a popup. Coin packs, a starter pack, unlimited lives and boosters, each bought for
/// real money through the online purchase flow, which also grants the reward. The starter pack sells once per
/// account: once the server says the account owns it, its cell shows it owned and does not sell it again.
/// </summary>
public sealed class PopupShop : BaseView
{
    public const string SectionsPath = "Content/Scroll View/Viewport/Content/";
    public const string CoinListCellsPath = "Content/Scroll View/Viewport/Content/PackCoins/ListCells";
    public const string StarterSection = "PackStarter";
    public const string LivesSection = "PackHeart";
    public const string BoosterSection = "PackBooster";

    public bool showStarterPack = true;
    public bool showLives = true;
    public bool showBoosters = true;

    public const string StarterPricePath = StarterSection + "/" + IAPShop.PriceLabelPath;

    // The starter cell's price as the template or the store wrote it, put back when the pack is not owned.
    private string? starterPrice;

    protected override void OnCreate() => Refresh();

    /// <summary>Refreshes the labels and asks the server which packs the account owns (on another device too).</summary>
    public override void InitView()
    {
        Refresh();
        GoogleSdkRuntime.RefreshOwnedProducts(Refresh);
    }

    public override void ShowView()
    {
        base.ShowView();
        GoogleSdkRuntime.RefreshOwnedProducts(Refresh);
    }

    private void Refresh()
    {
        ApplySections();
        ApplyCoinLabels();
        RestoreStarterPrice();
        IAPShop.ApplyPackPrices(Transform);
        ApplyStarterOwnership();
    }

    /// <summary>Whether the account owns the package; false without payments (the catalogue is not even read then).</summary>
    public static bool IsOwned(Config.IAPPackageID package) =>
        GoogleSdkRuntime.CanUsePayments
        && GoogleSdkRuntime.IsProductOwned(RechargeProductCatalog.Instance.GetProductByKey(Config.PackageName(package)));

    private void RestoreStarterPrice()
    {
        var label = Transform.Find(SectionsPath + StarterPricePath)?.GameObject.GetComponent<Text>();
        if (label != null && starterPrice != null) label.Value = starterPrice;
    }

    private void ApplyStarterOwnership()
    {
        var cell = Transform.Find(SectionsPath + StarterSection);
        if (cell == null) return;
        var owned = IsOwned(Config.IAPPackageID.start_pack);
        var label = cell.Find(IAPShop.PriceLabelPath)?.GameObject.GetComponent<Text>();
        if (label != null)
        {
            starterPrice = label.Value;
            if (owned) label.Value = TavloOnlineText.ShopOwnedLabel;
        }
        var button = cell.GameObject.GetComponent<Button>();
        if (button != null) button.Interactable = !owned;
    }

    private void ApplySections()
    {
        SetSection(StarterSection, showStarterPack);
        SetSection(LivesSection, showLives);
        SetSection(BoosterSection, showBoosters);
    }

    private void SetSection(string name, bool visible) => Transform.Find(SectionsPath + name)?.GameObject.SetActive(visible);

    private void ApplyCoinLabels()
    {
        var cells = Transform.Find(CoinListCellsPath);
        if (cells == null) return;
        var labels = IAPShop.CoinPackLabels(cells.ChildCount);
        for (var i = 0; i < labels.Count; i++)
        {
            var cell = cells.GetChild(i);
            if (labels[i].AmountText is { } amount) SetText(cell, "TextAmount", amount);
            if (labels[i].PriceText is { } price) SetText(cell, "ImagePrice/TextPrice", price);
        }
    }

    private static void SetText(Transform cell, string path, string value)
    {
        var text = cell.Find(path)?.GameObject.GetComponent<Text>();
        if (text != null) text.Value = value;
    }

    /// <summary>A pack button, by package number.</summary>
    public void PurchaseItem(int index)
    {
        if (!Config.IsDefinedPackage(index))
        {
            Log.Warning(IAPShop.UndefinedPackageWarning);
            return;
        }
        BuyIAPPackage((Config.IAPPackageID)index);
    }

    /// <summary>Starts the purchase of one package; refusals are logged and shown as a toast, and the shop stays open.</summary>
    public void BuyIAPPackage(Config.IAPPackageID packageID)
    {
        ScreenSounds.Click();
        if (IsOwned(packageID))
        {
            ToastNotification.Show(TavloOnlineText.PurchaseAlreadyOwned);
            return;
        }
        IAPShop.BuyIAPPackage(packageID);
    }

    public void Restore()
    {
        ScreenSounds.Click();
        RestoreFeedback.Request();
    }
}
