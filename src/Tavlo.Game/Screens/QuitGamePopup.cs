namespace Tavlo.Game;

public sealed class QuitGamePopup : BasePopup
{
    public override void InitView() { }
}
