using System.Collections.Concurrent;
using System.Text.Json;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Screens;

namespace Tavlo.Desktop.Online;

/// <summary>
/// The desktop's credential class for a real OpenID provider: an interactive sign-in goes through the system
/// browser, a silent one refreshes the stored credential and never opens a window. Work runs off the main thread;
/// answers come back through a queue drained each frame, one per call. A newer call cancels the older one, whose
/// answer is then dropped. Every attempt that does not sign in leaves the login screen usable for another try.
/// </summary>
public sealed class BrowserCredentialBridge : IGoogleCredentialBridge, IBrowserSignIn, IDisposable
{
    /// <summary>Set by sign-out and switch: the next sign-in in the browser lets the player pick another account.</summary>
    public const string SelectAccountKey = "desktop_signin_select_account";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    private readonly World _world;
    private readonly OidcBrowserSignIn _signIn;
    private readonly ConcurrentQueue<CredentialBridgeMessage> _messages = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private int _generation;
    private CancellationTokenSource? _running;

    /// <param name="openBrowser">The opener of the provider's page; the platform's system browser when none.</param>
    /// <param name="signIn">A sign-in for <paramref name="settings"/> made (and warmed) ahead; the bridge then owns it.</param>
    public BrowserCredentialBridge(World world, BrowserSignInSettings settings, Func<Uri, bool>? openBrowser = null, OidcBrowserSignIn? signIn = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        openBrowser ??= uri => OpenOverride(uri) ?? (world.Services.Get<IWebBrowser>() is { } browser && browser.Open(uri));
        _signIn = signIn ?? new OidcBrowserSignIn(settings, openBrowser);
        _signIn.OpenBrowser = openBrowser;
    }

    public BrowserSignInSettings Settings => _signIn.Settings;

    /// <summary>Unattended runs may name another opener program, which gets the address as its one argument (never through a shell).</summary>
    public const string BrowserVariable = "TAVLO_SIGNIN_BROWSER";

    private static bool? OpenOverride(Uri address)
    {
        var program = Environment.GetEnvironmentVariable(BrowserVariable);
        if (string.IsNullOrWhiteSpace(program)) return null;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = System.Diagnostics.Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
    public bool IsWaitingForBrowser { get; private set; }
    public string LastProblemKey { get; private set; } = "";
    /// <summary>A sign-in or refresh is running.</summary>
    public bool IsBusy => _running != null;

    /// <summary>The provider's subject of the stored credential ("" when none).</summary>
    public string RememberedAccount => StoredBrowserCredential.Load(_world.Secrets, Settings)?.Subject ?? "";

    public void signIn(string receiverName, string webClientId, string nonce, bool silent)
    {
        var call = ++_generation;
        StopRunning();
        IsWaitingForBrowser = false;
        LastProblemKey = "";
        if (silent) SilentSignIn(call, receiverName, nonce);
        else InteractiveSignIn(call, receiverName, nonce);
    }

    public void clearCredentialState(string receiverName)
    {
        _generation++;
        StopRunning();
        IsWaitingForBrowser = false;
        StoredBrowserCredential.Forget(_world.Secrets);
        _world.Preferences.SetInt(SelectAccountKey, 1);
        _world.Preferences.Save();
        Send(receiverName, GoogleIdSignInBridge.SignOutResultMethod, new { success = true, errorMessage = "" });
    }

    public void CancelBrowserSignIn()
    {
        if (_running is { } running && !running.IsCancellationRequested)
        {
            Log.Info("BrowserCredentialBridge: sign-in cancelled by the player.");
            running.Cancel();
        }
    }

    public bool TryDequeueMessage(out CredentialBridgeMessage message) => _messages.TryDequeue(out message);

    public void Update()
    {
        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("BrowserCredentialBridge: " + e); }
        }
    }

    private void SilentSignIn(int call, string receiver, string nonce)
    {
        var stored = StoredBrowserCredential.Load(_world.Secrets, Settings);
        if (stored == null)
        {
            Answer(call, receiver, new { success = false, noCredentialAvailable = true });
            return;
        }
        var took = System.Diagnostics.Stopwatch.StartNew();
        Run(call, token => _signIn.RefreshAsync(stored, token, nonce), outcome =>
        {
            if (outcome.Status == BrowserSignInStatus.Success)
            {
                Log.Info($"BrowserCredentialBridge: silent sign-in took {took.ElapsedMilliseconds} ms");
                (stored with { RefreshToken = outcome.RefreshToken, DisplayName = DisplayName(outcome, stored.DisplayName) }).Save(_world.Secrets);
                Answer(call, receiver, new { success = true, idToken = outcome.IdToken, displayName = DisplayName(outcome, stored.DisplayName) });
                return;
            }
            Log.Warning($"BrowserCredentialBridge: silent sign-in status={outcome.Status} reason={outcome.Reason}");
            // Spent, revoked or not ours any more: only a new sign-in in the browser helps. A network failure keeps it.
            if (outcome.Status is BrowserSignInStatus.NoCredential or BrowserSignInStatus.Refused)
                StoredBrowserCredential.Forget(_world.Secrets);
            Answer(call, receiver, new { success = false, noCredentialAvailable = true });
        });
    }

    private void InteractiveSignIn(int call, string receiver, string nonce)
    {
        var selectAccount = _world.Preferences.GetInt(SelectAccountKey, 0) == 1;
        Log.Info($"BrowserCredentialBridge: sign-in in the browser issuer={Settings.Issuer} selectAccount={selectAccount} nonceLength={nonce.Length}");
        Run(call,
            token => _signIn.SignInAsync(nonce, selectAccount, note => _mainThread.Enqueue(() => Log.Warning("BrowserCredentialBridge: " + note)),
                () => _mainThread.Enqueue(() => { if (call == _generation) IsWaitingForBrowser = true; }), token),
            outcome => OnSignedIn(call, receiver, nonce, outcome));
    }

    private void OnSignedIn(int call, string receiver, string nonce, BrowserSignInOutcome outcome)
    {
        switch (outcome.Status)
        {
            case BrowserSignInStatus.Success:
                var facts = outcome.Facts!;
                var name = DisplayName(outcome, "");
                if (outcome.RefreshToken.Length > 0)
                    new StoredBrowserCredential(Settings.Issuer, Settings.ClientId, facts.Subject, outcome.RefreshToken, nonce, name).Save(_world.Secrets);
                else
                    StoredBrowserCredential.Forget(_world.Secrets);
                _world.Preferences.DeleteKey(SelectAccountKey);
                _world.Preferences.Save();
                Log.Info($"BrowserCredentialBridge: signed in refreshToken={(outcome.RefreshToken.Length > 0 ? "kept" : "none")}");
                Answer(call, receiver, new { success = true, idToken = outcome.IdToken, displayName = name });
                break;
            case BrowserSignInStatus.Cancelled:
                Log.Info("BrowserCredentialBridge: sign-in cancelled reason=" + outcome.Reason);
                Answer(call, receiver, new { success = false, userCancelled = true });
                break;
            case BrowserSignInStatus.TimedOut:
                // The player walked away or closed the tab: the same as a cancel, with a word on screen.
                Log.Warning("BrowserCredentialBridge: sign-in timed out reason=" + outcome.Reason);
                LastProblemKey = TavloOnlineTextKey.BrowserTimedOut;
                Answer(call, receiver, new { success = false, userCancelled = true });
                break;
            default:
                // No message in the answer: the login screen stays for another try; the log has the reason.
                Log.Warning($"BrowserCredentialBridge: sign-in refused status={outcome.Status} reason={outcome.Reason}");
                LastProblemKey = outcome.Status == BrowserSignInStatus.Refused ? TavloOnlineTextKey.BrowserRefused : TavloOnlineTextKey.BrowserUnreachable;
                Answer(call, receiver, new { success = false });
                break;
        }
    }

    private static string DisplayName(BrowserSignInOutcome outcome, string fallback)
    {
        var facts = outcome.Facts;
        if (facts == null) return fallback;
        return facts.DisplayName.Length > 0 ? facts.DisplayName : facts.Email.Length > 0 ? facts.Email : fallback;
    }

    private void Run(int call, Func<CancellationToken, Task<BrowserSignInOutcome>> work, Action<BrowserSignInOutcome> onMainThread)
    {
        var cancel = new CancellationTokenSource();
        _running = cancel;
        Task.Run(() => work(cancel.Token)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully
                ? t.Result
                : BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, t.Exception?.GetBaseException().Message ?? "stopped");
            _mainThread.Enqueue(() =>
            {
                if (ReferenceEquals(_running, cancel)) _running = null;
                cancel.Dispose();
                if (call != _generation) return;
                IsWaitingForBrowser = false;
                onMainThread(outcome);
            });
        }, TaskScheduler.Default);
    }

    private void StopRunning()
    {
        var running = _running;
        _running = null;
        try { running?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void Answer(int call, string receiver, object payload)
    {
        if (call != _generation) return;
        _generation++;
        Send(receiver, GoogleIdSignInBridge.SignInResultMethod, payload);
    }

    private void Send(string receiver, string method, object payload) =>
        _messages.Enqueue(new CredentialBridgeMessage(receiver, method, JsonSerializer.Serialize(payload, Json)));

    public void Dispose()
    {
        StopRunning();
        _signIn.Dispose();
    }
}
