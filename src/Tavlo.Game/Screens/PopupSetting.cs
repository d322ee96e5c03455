namespace Tavlo.Game;

public sealed class PopupSetting : BasePopup
{
    public override void InitView() { }
}
