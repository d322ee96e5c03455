using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>What the player chose on the purchase sheet.</summary>
public enum PurchaseSheetChoice
{
    Buy,
    PayLater,
    Cancel,
}

/// <summary>What the purchase sheet shows.</summary>
public sealed record PurchaseSheetRequest(string Title, string Description, string Price, string Account);

/// <summary>Asks the player to confirm a store purchase; answers exactly once, on the main thread.</summary>
public interface IPurchaseSheetPresenter
{
    void Show(PurchaseSheetRequest request, Action<PurchaseSheetChoice> answer);
}

/// <summary>
/// The desktop store's purchase confirmation: above the waiting overlay, below toasts, plainly a test purchase that
/// charges nothing. Buy, Pay later (a pending purchase) and Cancel; Enter buys, Escape and the close control
/// cancel. The card shrinks to fit small windows.
/// </summary>
public sealed class TavloPurchaseSheet : Component, IPurchaseSheetPresenter
{
    public const string RootName = "TavloPurchaseSheet";
    public const int SortOrder = 6100;
    private const float CardWidth = 900;
    private const float CardHeight = 900;

    private PaymentCard? card;
    private Text? titleText, descriptionText, priceText, accountText;
    private Action<PurchaseSheetChoice>? pending;
    private int shownFrames;

    /// <summary>Answers by itself this many frames after opening (unattended runs); none to wait for the player.</summary>
    public PurchaseSheetChoice? AutoAnswer { get; set; }
    public int AutoAnswerDelayFrames { get; set; } = 30;

    public bool IsOpen => pending != null && GameObject.ActiveSelf;
    public PurchaseSheetRequest? Current { get; private set; }

    /// <summary>The sheet of the current world, built on first use and kept across scene loads.</summary>
    public static TavloPurchaseSheet EnsureCreated(World world)
    {
        var existing = world.Roots.FirstOrDefault(r => r.Name == RootName && !r.IsDestroyed)?.GetComponent<TavloPurchaseSheet>();
        if (existing != null) return existing;
        var canvas = UiFactory.CreateCanvas(world, RootName, SortOrder);
        canvas.GameObject.DontDestroyOnReload();
        var sheet = canvas.GameObject.AddComponent<TavloPurchaseSheet>();
        sheet.Build();
        canvas.GameObject.SetActive(false);
        return sheet;
    }

    private void Build()
    {
        // A click outside the card cancels, as on a phone's sheet.
        var c = card = new PaymentCard(GameObject, CardWidth, CardHeight, () => Answer(PurchaseSheetChoice.Cancel));
        var dark = PaymentCard.Dark;
        var muted = PaymentCard.Muted;
        c.Label("Heading", TavloOnlineText.PurchaseSheetHeading, 44, dark, 40, 40, CardWidth - 160, 64, FontStyle.Bold);
        c.Label("TestNotice", TavloOnlineText.PurchaseSheetTestNotice, 30, Color.Hex("#A14A00"), 40, 112, CardWidth - 80, 84);
        titleText = c.Label("ProductTitle", "", 40, dark, 40, 216, CardWidth - 80, 56, FontStyle.Bold);
        descriptionText = c.Label("ProductDescription", "", 32, muted, 40, 278, CardWidth - 80, 90);
        priceText = c.Label("Price", "", 56, dark, 40, 380, CardWidth - 80, 80, FontStyle.Bold);
        accountText = c.Label("Account", "", 30, muted, 40, 470, CardWidth - 80, 50);

        SheetButton("Buy", TavloOnlineText.PurchaseSheetBuy, Color.Hex("#2E9E5B"), Color.White, 40, 560, CardWidth - 80, 100, PurchaseSheetChoice.Buy).FocusFirst = true;
        SheetButton("PayLater", TavloOnlineText.PurchaseSheetPayLater, Color.Hex("#E6EAF0"), dark, 40, 676, (CardWidth - 100) / 2, 96, PurchaseSheetChoice.PayLater);
        SheetButton("Cancel", TavloOnlineText.PurchaseSheetCancel, Color.Hex("#E6EAF0"), dark, 60 + (CardWidth - 100) / 2, 676, (CardWidth - 100) / 2, 96, PurchaseSheetChoice.Cancel);
        SheetButton("Close", "×", Color.Hex("#E6EAF0"), dark, CardWidth - 112, 36, 72, 72, PurchaseSheetChoice.Cancel);
        c.Label("Footer", TavloOnlineText.PurchaseSheetFooter, 26, muted, 40, 796, CardWidth - 80, 70);
    }

    private Button SheetButton(string name, string label, Color background, Color labelColor, float x, float y, float w, float h, PurchaseSheetChoice choice) =>
        card!.Button(name, label, background, labelColor, x, y, w, h, () => Answer(choice));

    public void Show(PurchaseSheetRequest request, Action<PurchaseSheetChoice> answer)
    {
        // A sheet still open for an earlier launch ends as cancelled, so every launch gets its one answer.
        if (pending != null) Answer(PurchaseSheetChoice.Cancel);
        Current = request;
        titleText!.Value = request.Title;
        descriptionText!.Value = request.Description;
        priceText!.Value = request.Price;
        accountText!.Value = TavloOnlineText.PurchaseSheetAccountPrefix + request.Account;
        pending = answer;
        shownFrames = 0;
        GameObject.SetActive(true);
        Layout();
        TavloFaultPoints.Reach(TavloFaultPoints.SheetOpen);
    }

    /// <summary>Ends the sheet with <paramref name="choice"/>; nothing when it is not open.</summary>
    public void Answer(PurchaseSheetChoice choice)
    {
        var cb = pending;
        if (cb == null) return;
        pending = null;
        Current = null;
        GameObject.SetActive(false);
        cb(choice);
    }

    protected override void OnUpdate()
    {
        if (pending == null) return;
        Layout();
        shownFrames++;
        var input = World.Input;
        // Enter that the focus already spent on a button answers nothing more.
        if (input.GetKeyDown(Key.Enter) && !UiSystem.Of(World).KeyPressHandled) Answer(PurchaseSheetChoice.Buy);
        else if (input.GetKeyDown(Key.Escape)) Answer(PurchaseSheetChoice.Cancel);
        else if (AutoAnswer is { } auto && shownFrames >= AutoAnswerDelayFrames) Answer(auto);
    }

    private void Layout() => card?.Layout();
}
