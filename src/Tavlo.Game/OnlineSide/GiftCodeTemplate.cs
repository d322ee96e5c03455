using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Menu = Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The view template "UI/Common/GiftCode": a card with the code field, the tip line, the Use Code button and a close
/// cross, built in code with the child paths the popup looks up. Sizes are in units of the game canvas (1080 wide).
/// </summary>
public static class GiftCodeTemplate
{
    public const string Path = "UI/Common/GiftCode";
    public static readonly Vector2 CardSize = new(900, 800);

    public static void Register(World world) => world.Templates.Register(Path, Build);

    public static GameObject Build(Transform? parent)
    {
        var rootRect = UiFactory.CreateRect("GiftCode", parent!).Stretch();
        var root = rootRect.GameObject;
        root.AddComponent<Canvas>();
        // The dim layer takes every press outside the card, so nothing behind the popup reacts.
        root.AddComponent<Image>().Color = Menu.Dim;
        // Toasts look for a free spot on this popup only, not on the screens it hides.
        root.AddComponent<CoversScreen>();

        var card = Menu.CardPanel("OpenAnim", root.Transform, Menu.Card, 56);
        card.RaycastTarget = true;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        card.GameObject.AddComponent<FitToCanvas>().contentSize = CardSize;
        var c = card.Transform;

        var gift = Menu.Icon("Icon", c, "gift", 150);
        gift.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(150, 150));
        gift.RectTransform.Pivot = new Vector2(0.5f, 1);
        var title = Menu.TextLabel("Title", c, "Gift Code", 72, Menu.Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 100));
        title.RectTransform.Pivot = new Vector2(0.5f, 1);

        var tip = Menu.TextLabel("TipStr", c, "", 40, Menu.InkSoft);
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        tip.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -305), new Vector2(800, 110));
        tip.RectTransform.Pivot = new Vector2(0.5f, 1);

        var field = Menu.Decor("GiftCode", c, Menu.Ink, 36);
        field.RaycastTarget = true;
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(780, 130));
        field.RectTransform.Pivot = new Vector2(0.5f, 1);
        var placeholder = Menu.TextLabel("Placeholder", field.Transform, "Type or paste your code", 46, new Color(1, 1, 1, 0.45f));
        placeholder.FontStyle = FontStyle.Italic;
        placeholder.RaycastTarget = false;
        placeholder.RectTransform.Stretch(36, 0, 36, 0);
        var text = Menu.TextLabel("GiftCodeText", field.Transform, "", 54, Color.White, bold: true);
        text.RaycastTarget = true;
        text.RectTransform.Stretch(36, 0, 36, 0);

        var claim = Menu.PillButton("ClaimBtn", c, "", Menu.Green, new Vector2(560, 140), 58);
        claim.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 140));
        claim.RectTransform.Pivot = new Vector2(0.5f, 0);

        var close = Menu.CloseButton(c, static () => { });
        close.GameObject.Name = "CloseBtn";
        // The popup binds its own handler; the builder's placeholder handler does nothing.
        close.OnClick.RemoveAllListeners();

        root.AddComponent<TavloGiftCodeView>();
        return root;
    }
}
