namespace Orvane.Online;

// Gift-code redemption attached to the start-up flow.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    public GiftCodeRedemption? giftCodeRedemption;

    partial void InitializeGiftCodeServices()
    {
        giftCodeRedemption = new GiftCodeRedemption(this);
        giftCodes = giftCodeRedemption;
        // Finishes what a crash or a lost reply left open, after each sign-in, once the game has read its progress.
        StartRoutine(giftCodeRedemption.ResumeAfterEachSignInRoutine());
    }
}
