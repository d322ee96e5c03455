namespace Tavlo.Game;

public sealed class PopupMoreCoin : BasePopup
{
    public override void InitView() { }
}
