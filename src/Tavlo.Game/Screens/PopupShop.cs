namespace Tavlo.Game;

/// <summary>The shop: a full screen, not a popup.</summary>
public sealed class PopupShop : BaseView
{
    public override void InitView() { }
}
