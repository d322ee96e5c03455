namespace Orvane.Online;

// Gift-code redemption attached to the start-up flow.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    public GiftCodeRedemption? giftCodeRedemption;
    public OperatorGrantService? operatorGrants;

    partial void InitializeGiftCodeServices()
    {
        giftCodeRedemption = new GiftCodeRedemption(this);
        giftCodes = giftCodeRedemption;
        // Finishes what a crash or a lost reply left open, after each sign-in, once the game has read its progress.
        StartRoutine(giftCodeRedemption.ResumeAfterEachSignInRoutine());
        // Rewards an operator granted, applied once after each sign-in (after the cloud copy is merged).
        operatorGrants = new OperatorGrantService(this);
        StartRoutine(operatorGrants.ApplyAfterEachSignInRoutine());
    }
}
