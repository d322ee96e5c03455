namespace Tavlo.Game;

public sealed class PopupPiggyBank : BasePopup
{
    public override void InitView() { }
}
