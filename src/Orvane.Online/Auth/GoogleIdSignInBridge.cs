using System.Security.Cryptography;
using System.Text.Json;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The game's end of the platform credential class. Sends the two calls of the contract and turns each answer
/// message into the waiting caller's result. One waiting slot for sign-in and one for sign-out. Survives reloads.
/// </summary>
public sealed class GoogleIdSignInBridge : Component
{
    public const string BridgeObjectName = "GoogleIdSignInBridge";
    public const string DefaultNativeClassName = "com.quintaro.gp.googleauth.GoogleCredentialBridge";
    public const string SignInResultMethod = "OnGoogleSignInResult";
    public const string SignOutResultMethod = "OnGoogleSignOutResult";

    private static readonly JsonSerializerOptions PayloadOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>The current world's bridge (a service of the world); null when it has none.</summary>
    public static GoogleIdSignInBridge? instance => OnlineWorldState.Live<GoogleIdSignInBridge>(World.Current);

    public string nativeClassName = DefaultNativeClassName;
    public Action<GoogleSignInBridgeResult?>? pendingSignInCallback;
    public Action<PlatformSignOutResult>? pendingSignOutCallback;

    /// <summary>The platform side; none on a platform without one (every call then fails at once).</summary>
    public IGoogleCredentialBridge? credentialBridge;

    // Answers taken off the platform queue wait here while a call was made in this frame, so they never reach a
    // caller in the frame of its call; an answer to a call of an earlier frame is delivered in the frame it arrives.
    private readonly List<CredentialBridgeMessage> arrived = new();
    private long lastCallFrame = -1;

    public static GoogleIdSignInBridge EnsureInstance(World? world = null, IGoogleCredentialBridge? credentialBridge = null)
    {
        world ??= World.Current;
        if (OnlineWorldState.Live<GoogleIdSignInBridge>(world) is { } live)
        {
            if (credentialBridge != null) live.credentialBridge = credentialBridge;
            return live;
        }
        var go = new GameObject(BridgeObjectName, world: world);
        go.DontDestroyOnReload();
        var bridge = go.AddComponent<GoogleIdSignInBridge>();
        bridge.credentialBridge = credentialBridge;
        world?.Services.Set(bridge);
        return bridge;
    }

    public void Configure(string? className) =>
        nativeClassName = string.IsNullOrEmpty(className) ? DefaultNativeClassName : className;

    /// <summary>24 secure random bytes as URL-safe Base64 without padding (32 characters).</summary>
    public static string GenerateNonce()
    {
        var bytes = RandomNumberGenerator.GetBytes(24);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');
    }

    public static string MaskValue(string? value, int keepPrefixLength)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        return value.Length > keepPrefixLength ? value[..keepPrefixLength] + "..." : value;
    }

    public void BeginSignIn(string? webClientId, string? nonce, bool silent, Action<GoogleSignInBridgeResult?>? callback)
    {
        if (pendingSignInCallback != null)
            Log.Warning("GoogleIdSignInBridge: a newer sign-in replaces the one still waiting.");
        pendingSignInCallback = callback;
        lastCallFrame = World.Time.FrameCount;
        Log.Info($"GoogleIdSignInBridge: BeginSignIn silent={silent} webClientId={MaskValue(webClientId, 12)} nonceLength={nonce?.Length ?? 0}");
        try
        {
            var platform = credentialBridge ?? throw new InvalidOperationException($"The credential class {nativeClassName} is not available on this platform.");
            platform.signIn(BridgeObjectName, webClientId ?? "", nonce ?? "", silent);
        }
        catch (Exception ex)
        {
            CompleteSignIn(new GoogleSignInBridgeResult { success = false, errorMessage = ex.Message });
        }
    }

    public void ClearCredentialState(Action<PlatformSignOutResult>? callback)
    {
        pendingSignOutCallback = callback;
        lastCallFrame = World.Time.FrameCount;
        try
        {
            var platform = credentialBridge ?? throw new InvalidOperationException($"The credential class {nativeClassName} is not available on this platform.");
            platform.clearCredentialState(BridgeObjectName);
        }
        catch (Exception ex)
        {
            CompleteSignOut(new PlatformSignOutResult { Success = false, ErrorMessage = ex.Message });
        }
    }

    protected override void OnUpdate()
    {
        var platform = credentialBridge;
        if (platform == null) return;
        try { platform.Update(); }
        catch (Exception ex) { Log.Error("GoogleIdSignInBridge: credential bridge update failed: " + ex.Message); }
        while (platform.TryDequeueMessage(out var next))
            arrived.Add(next);
        // A call made while delivering (a retry) holds back what is left until the next frame.
        while (arrived.Count > 0 && lastCallFrame < World.Time.FrameCount)
        {
            var message = arrived[0];
            arrived.RemoveAt(0);
            Deliver(message);
        }
    }

    private void Deliver(CredentialBridgeMessage message)
    {
        if (message.Receiver != BridgeObjectName) return;
        if (message.Method == SignInResultMethod) OnGoogleSignInResult(message.Payload);
        else if (message.Method == SignOutResultMethod) OnGoogleSignOutResult(message.Payload);
    }

    public void OnGoogleSignInResult(string? json)
    {
        var result = Parse<GoogleSignInBridgeResult>(json)
            ?? new GoogleSignInBridgeResult { success = false, errorMessage = "Google sign-in returned an invalid payload." };
        Log.Info("GoogleIdSignInBridge: OnGoogleSignInResult " +
                 $"success={result.success} userCancelled={result.userCancelled} noCredentialAvailable={result.noCredentialAvailable} " +
                 $"tokenLength={result.idToken?.Length ?? 0} displayName={OrEmpty(result.displayName)} error={OrEmpty(result.errorMessage)}");
        CompleteSignIn(result);
    }

    public void OnGoogleSignOutResult(string? json)
    {
        var result = Parse<GoogleSignOutBridgeResult>(json)
            ?? new GoogleSignOutBridgeResult { success = false, errorMessage = "Google sign-out returned an invalid payload." };
        CompleteSignOut(new PlatformSignOutResult { Success = result.success, ErrorMessage = result.errorMessage ?? "" });
    }

    private void CompleteSignIn(GoogleSignInBridgeResult result)
    {
        var callback = pendingSignInCallback;
        pendingSignInCallback = null;
        callback?.Invoke(result);
    }

    private void CompleteSignOut(PlatformSignOutResult result)
    {
        var callback = pendingSignOutCallback;
        pendingSignOutCallback = null;
        callback?.Invoke(result);
    }

    private static T? Parse<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, PayloadOptions);
        }
        catch (Exception ex)
        {
            Log.Warning("GoogleIdSignInBridge: failed to parse payload. " + ex.Message);
            return null;
        }
    }

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;
}
