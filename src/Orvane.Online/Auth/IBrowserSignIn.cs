namespace Orvane.Online;

/// <summary>
/// A credential bridge that signs in through the system browser. The login screen asks it whether the browser is
/// waiting for the player, offers Cancel, and shows why the last attempt did not sign in.
/// </summary>
public interface IBrowserSignIn
{
    /// <summary>The provider's page is open in the browser and the answer has not come yet.</summary>
    bool IsWaitingForBrowser { get; }

    /// <summary>The online text key of why the last attempt did not sign in; empty after a success or a new attempt.</summary>
    string LastProblemKey { get; }

    /// <summary>Stops waiting; the sign-in is answered as cancelled by the player.</summary>
    void CancelBrowserSignIn();
}
