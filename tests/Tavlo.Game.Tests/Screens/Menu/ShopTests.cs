/*
 * Checks the shop: labels taken from the product catalogue, purchases handed to the online layer,
 * refusals, scrolling, and its place among the other screens. Most tests open it in the real scene
 * through MenuFixture and read the calls recorded by the online fake. One builds a small shop of
 * its own, to try cell counts and missing sections that the real scene does not have. A tap on a
 * pack only starts a purchase; the tests check that coins stay as they are.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Screens.Play;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class ShopTests
{
    /// <summary>
    /// Listed in the order of the coin cells, and index i in both arrays describes the same pack.
    /// Both must follow the shipped catalogue when it changes.
    /// </summary>
    private static readonly string[] Amounts = ["150", "800", "1680", "2560", "3840", "6400", "12800", "25600", "51200"];
    private static readonly string[] Prices = ["$0.99", "$4.99", "$9.99", "$14.99", "$19.99", "$29.99", "$49.99", "$99.99", "$199.99"];

    [Fact]
    public void The_shop_opened_from_home_labels_its_nine_coin_cells_from_the_catalogue()
    {
        using var h = MenuFixture.AtHome();
        var shop = h.OpenShop();
        var cells = shop.CoinCells();
        Assert.Equal(9, cells.ChildCount);
        for (var i = 0; i < 9; i++)
        {
            // AtHome loads the catalogue file from the repository, so this compares the shipped
            // data and not a test copy.
            Assert.Equal(Amounts[i], MenuFixture.TextAt(cells.GetChild(i), "TextAmount"));
            Assert.Equal(Prices[i], MenuFixture.TextAt(cells.GetChild(i), "ImagePrice/TextPrice"));
        }
        // A refresh writes them again.
        cells.GetChild(0).Find("TextAmount")!.GameObject.GetComponent<Text>()!.Value = "x";
        // Calling InitView again must replace the "x" with the catalogue's amount.
        shop.InitView();
        Assert.Equal("150", MenuFixture.TextAt(cells.GetChild(0), "TextAmount"));
        foreach (var section in new[] { "PackStarter", "PackHeart", "PackBooster" })
            Assert.True(h.Shop().Transform.Find(PopupShop.SectionsPath + section)!.GameObject.ActiveSelf);
    }

    /// <summary>A shop template of its own: the coin list with <paramref name="cells"/> cells and only some sections.</summary>
    private static PopupShop TemplateShop(World world, int cells, bool withHeart)
    {
        // The object names form the paths by which PopupShop finds its sections and cells, so
        // renaming one here makes the shop miss it.
        var root = new GameObject("Shop", world: world);
        root.AddComponent<RectTransform>();
        var content = UiFactory.CreateRect("Content", root.Transform);
        var list = UiFactory.CreateRect("Scroll View", content.Transform);
        var viewport = UiFactory.CreateRect("Viewport", list.Transform);
        var inner = UiFactory.CreateRect("Content", viewport.Transform);
        UiFactory.CreateRect("PackStarter", inner.Transform);
        if (withHeart) UiFactory.CreateRect("PackHeart", inner.Transform);
        var coins = UiFactory.CreateRect("PackCoins", inner.Transform);
        var listCells = UiFactory.CreateRect("ListCells", coins.Transform);
        for (var i = 0; i < cells; i++)
        {
            var cell = UiFactory.CreateRect("Cell", listCells.Transform);
            // The "-" marks a text the shop has not written to.
            UiFactory.CreateText("TextAmount", cell.Transform, "-", 40, Tavlo.Engine.Rendering.Color.Black);
            var tag = UiFactory.CreateRect("ImagePrice", cell.Transform);
            UiFactory.CreateText("TextPrice", tag.Transform, "-", 40, Tavlo.Engine.Rendering.Color.Black);
        }
        // Added last: the shop labels its cells on creation, so the whole tree has to exist by
        // then.
        return root.AddComponent<PopupShop>();
    }

    /// <summary>
    /// The catalogue has nine coin packs. With 11 cells the last two keep their "-", and with 4
    /// cells the remaining five packs are left out without an error.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(4)]
    public void Only_the_cells_that_have_a_coin_pack_get_its_labels(int cellCount)
    {
        var host = new HeadlessHost(540, 960);
        host.World.MakeCurrent();
        // Labelled when the shop is created.
        var shop = TemplateShop(host.World, cellCount, withHeart: false);
        var cells = shop.CoinCells();
        for (var i = 0; i < cellCount; i++)
        {
            var labelled = i < 9;
            Assert.Equal(labelled ? Amounts[i] : "-", MenuFixture.TextAt(cells.GetChild(i), "TextAmount"));
            Assert.Equal(labelled ? Prices[i] : "-", MenuFixture.TextAt(cells.GetChild(i), "ImagePrice/TextPrice"));
        }
        // Sections follow their flags; a missing one is skipped.
        Assert.True(shop.Transform.Find(PopupShop.SectionsPath + "PackStarter")!.GameObject.ActiveSelf);
        // The flag alone changes nothing on screen; InitView applies it.
        shop.showStarterPack = false;
        shop.InitView();
        Assert.False(shop.Transform.Find(PopupShop.SectionsPath + "PackStarter")!.GameObject.ActiveSelf);
        // InitView ran twice without this section, so the shop neither throws nor creates it.
        Assert.Null(shop.Transform.Find(PopupShop.SectionsPath + "PackHeart"));
    }

    [Fact]
    public void A_pack_button_starts_the_purchase_of_its_package_online_and_grants_nothing_itself()
    {
        // An odd balance that no pack grants, so any coins added by the shop itself would show.
        using var h = MenuFixture.AtHome(coins: 40);
        var shop = h.OpenShop();
        var clicks = h.Played(AudioManager.Clips.Click);
        // The second coin cell is in view when the shop opens and needs no scrolling; the packs
        // further down go through TapPack.
        h.TapButton(shop.CoinCells().GetChild(1).GameObject.GetComponent<Button>()!);
        h.TapPack(shop, PlayFixture.ButtonIn(shop, "live_1day"));
        // A pack scrolled out of view is not under the pointer.
        h.TapButton(PlayFixture.ButtonIn(shop, "PackStarter"));
        h.TapPack(shop, PlayFixture.ButtonIn(shop, "shuffle_60"));
        // The calls name the packages in tap order. The tap on PackStarter, which had been
        // scrolled away, leaves no entry.
        Assert.Equal(["StartPurchase:coin_800", "StartPurchase:live_1day", "StartPurchase:shuffle_60"], h.Online.Calls);
        // Three purchases give three clicks, so the missed tap made no sound either.
        Assert.Equal(clicks + 3, h.Played(AudioManager.Clips.Click));
        Assert.Equal(40, h.Game.coinValue);
        Assert.True(shop.isShow);
        Assert.Equal("", h.Toast());
    }

    /// <summary>
    /// The player gets a general message while the log holds the actual reason, and the shop stays
    /// open for another try.
    /// </summary>
    [Fact]
    public void Offline_a_pack_button_is_refused_with_a_warning_and_the_not_ready_toast()
    {
        using var h = MenuFixture.AtHome(online: false);
        var shop = h.OpenShop();
        h.TapButton(shop.CoinCells().GetChild(0).GameObject.GetComponent<Button>()!);
        Assert.Contains("Payment service is unavailable because online startup is incomplete.", h.Warnings());
        Assert.Equal("This item isn't ready just now. Please try again later.", h.Toast());
        Assert.True(shop.isShow);
    }

    /// <summary>
    /// Differs from the offline case: the online layer is there, but the package cannot be found,
    /// so no call may reach it.
    /// </summary>
    [Fact]
    public void A_package_the_catalogue_lacks_is_refused_as_not_available()
    {
        using var h = MenuFixture.AtHome();
        // Replaces the catalogue after the scene is built, so the lookup at purchase time finds an
        // empty one.
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog([]));
        var shop = h.OpenShop();
        h.TapPack(shop, PlayFixture.ButtonIn(shop, "hammer_30"));
        Assert.Contains("Shop product is not configured: hammer_30.", h.Warnings());
        Assert.Equal("This item isn't available right now.", h.Toast());
        Assert.Empty(h.Online.Calls);
    }

    /// <summary>
    /// Numbers outside the defined packages: one inside the positive range, one above and one
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(21)]
    [InlineData(-1)]
    public void An_undefined_package_number_is_logged_and_does_nothing_else(int number)
    {
        using var h = MenuFixture.AtHome();
        var clicks = h.Played(AudioManager.Clips.Click);
        // Called directly, since no button in the shop carries such a number.
        h.Shop().PurchaseItem(number);
        // An exact list, so a second warning from further down the purchase path would fail the
        // test.
        Assert.Equal(["The selected shop package is not available."], h.Warnings());
        Assert.Empty(h.Online.Calls);
        Assert.Equal(clicks, h.Played(AudioManager.Clips.Click));
        Assert.Equal("", h.Toast());
    }

    [Fact]
    public void The_shop_scrolls_with_the_wheel_and_by_dragging_and_a_drag_buys_nothing()
    {
        using var h = MenuFixture.AtHome();
        var shop = h.OpenShop();
        var scroll = shop.Transform.Find("Content/Scroll View")!.GameObject.GetComponent<ScrollView>()!;
        UiSystem.Of(h.World).LayoutNow();
        // The drag and wheel checks below need room to scroll; without it the offset would stop at
        // its limit too early.
        Assert.True(scroll.MaxOffset > 1000, $"content overflow {scroll.MaxOffset}");
        var cell = shop.CoinCells().GetChild(4).GameObject.GetComponent<Button>()!;
        // Taken before scrolling. The pointer starts on a buy button on purpose, to show that
        // dragging from it is not a tap.
        var at = PlayFixture.Centre(cell.RectTransform);

        h.Host.MovePointer(at);
        h.Host.Input.AddWheel(-2);
        h.Host.Step();
        // A wheel value of -2 moves the list forward by 300 units from its start at 0.
        Assert.Equal(2 * 30 * 5, scroll.ScrollOffset, 1);

        var before = scroll.ScrollOffset;
        h.Host.Drag(at, at - new System.Numerics.Vector2(0, 200), steps: 10);
        // 200 px up on a half-scale window moves the content up to 400 units, plus what the fling adds.
        Assert.True(scroll.ScrollOffset >= before + 300, $"offset {scroll.ScrollOffset}");
        // Gives the fling time to run out, so a late tap on whatever ends up under the pointer
        // would be caught as well.
        h.Host.StepSeconds(1f);
        Assert.Empty(h.Online.Calls);
    }

    /// <summary>
    /// A later sibling is drawn above an earlier one, so the order must be home, game, shop, and
    /// then the coin bar and the popups.
    /// </summary>
    [Fact]
    public void The_shop_covers_the_game_screen_and_leaves_the_coin_bar_and_its_popups_above_it()
    {
        using var h = PlayFixture.InPlay();
        var ui = h.Ui();
        int Index(Tavlo.Engine.Core.Component c) => c.Transform.GetSiblingIndex();
        Assert.True(Index(ui.gameView!) < Index(ui.shopPopup!));
        Assert.True(Index(ui.shopPopup!) < Index(ui.coinView!));
        foreach (var popup in new Tavlo.Engine.Core.Component[] { ui.fillLivesPopup!, ui.moreCoinPopup!, ui.settingPopup!, ui.quitGamePopup! })
            Assert.True(Index(ui.shopPopup!) < Index(popup));
        Assert.True(Index(ui.homeView!) < Index(ui.gameView!));
    }

    [Fact]
    public void The_shop_closes_with_its_back_button_and_restore_reports_the_outcome_as_a_toast()
    {
        using var h = MenuFixture.AtHome(online: false);
        var shop = h.OpenShop();
        // Restoring directly stays silent; the toast belongs to the shop's button, as the tap
        // below shows.
        IAPManager.instance!.RestorePurchases();
        Assert.Equal("", h.Toast());
        h.Tap(shop, "RestoreButton");
        // Offline, the restore ends in failure, and the player is told so.
        Assert.Equal("We couldn't check previous purchases just now. Please try again later.", h.Toast());
        h.Tap(shop, "BackButton");
        // The fade-out has to finish before the shop counts as hidden and the home screen is
        // checked.
        h.Host.StepSeconds(0.2f);
        Assert.False(shop.isShow);
        Assert.True(h.Home().isShow);
    }
}
