namespace Orvane.Online;

/// <summary>One answer of the credential bridge, addressed like a platform message: receiver, method, one string.</summary>
public readonly record struct CredentialBridgeMessage(string Receiver, string Method, string Payload);

/// <summary>
/// The platform side of sign-in, the calls a native credential class offers. Each call is answered by exactly one
/// message ("OnGoogleSignInResult" / "OnGoogleSignOutResult" with the JSON payload) that the bridge puts on its
/// queue; <see cref="GoogleIdSignInBridge"/> drains the queue on the main thread, always in a later frame. Calls may
/// come from the main thread only; the work may run anywhere.
/// </summary>
public interface IGoogleCredentialBridge
{
    /// <summary>Obtains an ID token for <paramref name="webClientId"/> bound to <paramref name="nonce"/>.</summary>
    void signIn(string receiverName, string webClientId, string nonce, bool silent);

    /// <summary>Forgets the remembered account.</summary>
    void clearCredentialState(string receiverName);

    /// <summary>The next answer, if one is ready.</summary>
    bool TryDequeueMessage(out CredentialBridgeMessage message);

    /// <summary>Per-frame work on the main thread (for example a chooser on screen); may do nothing.</summary>
    void Update();
}
