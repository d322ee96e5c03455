using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>The piggy bank: its progress and price as the template shows them; it only opens and closes.</summary>
public sealed class PopupPiggyBank : BasePopup
{
    public Text? textProgress;
    public Text? textPrice;
    public Image? imageValue;
    public Button? buttonBuy;

    public override void InitView() { }
}
