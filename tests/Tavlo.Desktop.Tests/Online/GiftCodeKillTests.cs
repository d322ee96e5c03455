using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>
/// The real program redeems a gift code against a real server and is killed at a named point between the
/// server's answer and the durable grant, or right after it; the next start must end with the reward applied
/// exactly once and nothing left open.
/// </summary>
[Collection("Window")]
public sealed class GiftCodeKillTests : IClassFixture<LiveServer>
{
    private readonly LiveServer _live;

    public GiftCodeKillTests(LiveServer live) => _live = live;

    private static readonly string SignInOpener = SignInOpenerPath.Find();

    private static FilePreferences Prefs(string profile) =>
        new(Path.Combine(profile, "config", "preferences.json"), _ => { });

    [WindowFact]
    public void A_kill_at_either_side_of_the_grant_write_ends_with_the_reward_applied_once()
    {
        foreach (var point in new[] { GiftCodeRedeemService.FaultAnswerKept, GiftCodeRedeemService.FaultGranted })
        {
            using var dir = new TempDir();
            var profile = dir.File("profile");
            // A new player each time, so no earlier cloud copy adds to the coins.
            var email = $"k{Guid.NewGuid():N}@sandbox.tavlo.invalid";
            var code = "KILL" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
            _live.Server.Operator.AddGiftCode(code, """{"coin":10}""", 5, null);
            var script = dir.File("redeem.script");
            // The home screen's gift-code button, then the code and Enter.
            // Signed in through the browser first (the sandbox page, driven by tools/signin-browser.sh): tick, continue.
            File.WriteAllText(script, "0.5 wait-text Sign in 20\n0.5 tap 92 566\n0.6 wait-text ✓ 5\n0.7 tap-text Continue with Google\n0.9 wait-text Play 30\n"
                + $"5.0 tap 435 752\n5.5 type {code.ToLowerInvariant()}\n6.5 key Enter\n");
            string[] args = ["--profile", profile, "--server", _live.Server.BaseUrl, "--script", script, "--frames", "900"];

            var killed = ProgramRunner.RunWindowed(e =>
            {
                e["TAVLO_APP_SECRET"] = _live.Server.AppSecret;
                e["TAVLO_FAULT_POINT"] = point;
                e[BrowserCredentialBridge.BrowserVariable] = SignInOpener;
                e["TAVLO_SIGNIN_EMAIL"] = email;
            }, args);
            Assert.True(killed.ExitCode != 0, $"{point}: the program was not killed\n{killed.Stderr}");
            Assert.Contains("fault point reached: " + point, killed.Stderr);
            var afterKill = Prefs(profile);
            var coinsAtKill = afterKill.GetInt("Coin");
            Assert.Equal(point == GiftCodeRedeemService.FaultGranted ? 60 : 50, coinsAtKill);
            // The redemption's entry in the applied ledger reaches the disk with the coins, never apart from them.
            Assert.Equal(point == GiftCodeRedeemService.FaultGranted, afterKill.GetString(GiftCodeAppliedLedger.Key, "").Length > 0);

            var restart = ProgramRunner.RunWindowed(e => e["TAVLO_APP_SECRET"] = _live.Server.AppSecret,
                "--profile", profile, "--server", _live.Server.BaseUrl, "--frames", "300");
            Assert.True(restart.ExitCode == 0, restart.Stderr);
            var final = Prefs(profile);
            Assert.Equal(60, final.GetInt("Coin"));
            Assert.NotEqual("", final.GetString(GiftCodeAppliedLedger.Key, ""));
            Assert.DoesNotContain(code, final.GetString(GiftCodePendingStore.Key), StringComparison.OrdinalIgnoreCase);
            Assert.Equal(1, _live.Server.Operator.ListGiftCodes().Single(c => c.Code == code).UsedCount);
        }
    }
}
