using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests;

/// <summary>The standalone program: settings from environment variables, address from --urls, secrets kept out of the log.</summary>
public sealed class StandaloneProgramTests : IDisposable
{
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Fact]
    public async Task The_program_starts_from_environment_settings_and_answers_signed_requests()
    {
        var serverDll = typeof(TavloServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.Environment["Tavlo__DataDir"] = dataDir;
        start.Environment["Tavlo__AppId"] = "env-app";

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
                listening.TrySetResult(match.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var baseUrl = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
            Assert.Equal(200, (int)(await http.GetAsync("health")).StatusCode);

            var secret = File.ReadAllText(Path.Combine(dataDir, "app-secret")).Trim();
            var clock = new ManualClock(DateTimeOffset.UtcNow);
            (await new GameClient(http, "env-app", secret, "unused", clock).LegalBundleAsync()).AssertOk();
            (await new GameClient(http, "tavlo-desktop", secret, "unused", clock).LegalBundleAsync()).AssertRefused(403);

            string log;
            lock (output)
                log = output.ToString();
            Assert.Contains("env-app", log);
            Assert.Contains(dataDir, log);
            Assert.DoesNotContain(secret, log);
            Assert.DoesNotContain(File.ReadAllText(Path.Combine(dataDir, "session-key")).Trim(), log);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            await process.WaitForExitAsync();
        }
    }
}
