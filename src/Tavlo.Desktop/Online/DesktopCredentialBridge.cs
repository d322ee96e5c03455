using System.Collections.Concurrent;
using System.Text.Json;
using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Online;

/// <summary>
/// A credential class for unattended runs against a sandbox server: it signs in as a known test account (the
/// remembered one) through the sandbox's token route, without a browser. Players sign in through the browser
/// (<see cref="BrowserCredentialBridge"/>); here an interactive sign-in only answers that there is no credential.
/// Network work runs off the main thread; each call is answered by exactly one message.
/// </summary>
public sealed class DesktopCredentialBridge : IGoogleCredentialBridge, IDisposable
{
    /// <summary>Our own preference: the account a silent sign-in uses.</summary>
    public const string RememberedAccountKey = "desktop_signin_account";

    /// <summary>
    /// Keeps property names exactly as the payloads spell them, such as "idToken", since the
    /// receiver looks them up by name.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    private readonly World _world;
    private readonly SandboxSignInClient _client;
    private readonly ConcurrentQueue<CredentialBridgeMessage> _messages = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private int _generation;

    public DesktopCredentialBridge(World world, SandboxSignInClient client)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>
    /// Read from the preferences on each use, so the store's callback, which asks for it later,
    /// sees a change of account.
    /// </summary>
    public string RememberedAccount => _world.Preferences.GetString(RememberedAccountKey, "");

    public void signIn(string receiverName, string webClientId, string nonce, bool silent)
    {
        var call = ++_generation;
        SilentSignIn(call, receiverName, webClientId, nonce);
    }

    public void clearCredentialState(string receiverName)
    {
        _world.Preferences.DeleteKey(RememberedAccountKey);
        _world.Preferences.Save();
        // Uses Send directly, because Answer would settle the sign-in in progress.
        Send(receiverName, GoogleIdSignInBridge.SignOutResultMethod, new { success = true, errorMessage = "" });
    }

    public bool TryDequeueMessage(out CredentialBridgeMessage message) => _messages.TryDequeue(out message);

    /// <summary>
    /// Each action has its own try, so one that throws does not hold up those queued behind it.
    /// </summary>
    public void Update()
    {
        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("DesktopCredentialBridge: " + e); }
        }
    }

    private void SilentSignIn(int call, string receiver, string audience, string nonce)
    {
        var accountId = RememberedAccount;
        if (accountId.Length == 0)
        {
            // Without a remembered account there is nothing to ask the provider, so the call is
            // answered at once and no window appears.
            Answer(call, receiver, new { success = false, noCredentialAvailable = true });
            return;
        }
        Issue(call, receiver, accountId, nonce, audience, forgetIfUnknown: true);
    }

    private void Issue(int call, string receiver, string accountId, string nonce, string audience, bool forgetIfUnknown)
    {
        Background(_client.IssueTokenAsync(accountId, nonce, audience), result =>
        {
            // Checked again because the player can cancel while the request runs; a late token
            // must then neither be sent nor change the remembered account.
            if (call != _generation) return;
            if (result.Ok)
            {
                var (token, account) = result.Value;
                _world.Preferences.SetString(RememberedAccountKey, account.AccountId);
                _world.Preferences.Save();
                Answer(call, receiver, new { success = true, idToken = token, displayName = account.DisplayName });
            }
            else if (result.NotFound)
            {
                // The provider no longer knows the remembered account.
                if (forgetIfUnknown)
                {
                    _world.Preferences.DeleteKey(RememberedAccountKey);
                    _world.Preferences.Save();
                }
                Answer(call, receiver, new { success = false, noCredentialAvailable = true });
            }
            else
            {
                // Unlike a refused new account, this ends the call and closes the chooser; another
                // try needs a new signIn.
                Answer(call, receiver, new { success = false, errorMessage = result.Error });
            }
        }, call, receiver);
    }

    private void Answer(int call, string receiver, object payload)
    {
        if (call != _generation) return;
        // Settled: a later answer for this call (none should come) is dropped.
        _generation++;
        Send(receiver, GoogleIdSignInBridge.SignInResultMethod, payload);
    }

    /// <summary>
    /// The payload is typed as object, so the serializer goes by its run-time type and writes the
    /// members of the anonymous types.
    /// </summary>
    private void Send(string receiver, string method, object payload) =>
        _messages.Enqueue(new CredentialBridgeMessage(receiver, method, JsonSerializer.Serialize(payload, Json)));

    /// <summary>
    /// The continuation runs on a pool thread and so only adds to the queue. When call is given, a
    /// failed task is also answered as a failed sign-in; with 0 it is only logged.
    /// </summary>
    private void Background<T>(Task<T> work, Action<T> onMainThread, int call = 0, string receiver = "") =>
        work.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _mainThread.Enqueue(() => onMainThread(t.Result));
                return;
            }
            // The base exception gives the real cause instead of the AggregateException's general
            // text. A cancelled task has no exception, hence the fallback.
            var why = t.Exception?.GetBaseException().Message ?? "cancelled";
            _mainThread.Enqueue(() =>
            {
                Log.Error("DesktopCredentialBridge: background call failed: " + why);
                // The caller still gets its one answer.
                if (call != 0) Answer(call, receiver, new { success = false, errorMessage = "Sign-in failed: " + why });
            });
        }, TaskScheduler.Default);

    /// <summary>
    /// The bridge owns the client it was given, so nothing else should go on using it after this.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
