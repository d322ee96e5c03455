namespace Tavlo.Game;

public sealed class PopupRefillLives : BasePopup
{
    public override void InitView() { }
}
