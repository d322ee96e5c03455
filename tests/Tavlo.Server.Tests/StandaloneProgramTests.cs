/*
 * Runs the built server assembly as a separate dotnet process and checks what an operator would
 * see: HTTP answers, exit status and console output. ProgramStart prepares the command line and
 * environment. StartAsync then brings up a server that keeps running, while RunToExitAsync follows
 * a start that is expected to fail. Tests of a running server read its log through RunningServer,
 * whose disposal ends the process before the data folder is deleted.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests;

/// <summary>The standalone program: settings from environment variables, address from --urls, secrets kept out of the log.</summary>
public sealed class StandaloneProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share a data folder. Only
    /// the path is chosen here; a test that writes into the folder before the server runs must
    /// create it first.
    /// </summary>
    private readonly string dataDir = TestServer.NewDataDir();

    /// <summary>
    /// Runs after the test method, when its "await using" has already ended the server. A folder
    /// that was never created is passed over by TryDelete.
    /// </summary>
    public void Dispose() => TestServer.TryDelete(dataDir);

    /// <summary>
    /// Owns the process. The StringBuilder is shared with the output handlers in StartAsync, which
    /// append from other threads, so both sides lock that same object.
    /// </summary>
    private sealed class RunningServer(Process process, StringBuilder output, string baseUrl) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        public string Log
        {
            get
            {
                lock (output)
                    return output.ToString();
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited)
                process.Kill();
            // Kill can return before the process is gone. Waiting ensures that its files are
            // closed before the data folder is deleted.
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    /// <summary>The program on a free loopback port with this test's data folder and the given settings.</summary>
    private ProcessStartInfo ProgramStart(Dictionary<string, string> environment, string urls = "http://127.0.0.1:0")
    {
        // Finding the assembly through a type it defines makes the child process run the same
        // build that the tests reference.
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
        start.ArgumentList.Add(urls);
        // .NET configuration reads "__" in a variable name as ":", so this sets Tavlo:DataDir. It
        // is set before the loop, so a test that passes the same name overrides it.
        start.Environment["Tavlo__DataDir"] = dataDir;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return start;
    }

    /// <summary>Runs the program until it ends by itself (within a minute): its status and everything it wrote.</summary>
    private static async Task<(int Status, string Log)> RunToExitAsync(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(limit.Token);
        // Standard output comes first and standard error after it, so the order of lines across
        // the two is lost. Callers should only search this text, not rely on its order.
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Returns after two log lines have appeared: the host's, which carries the real port chosen
    /// for port 0, and the program's own start message. A process that ends early prints neither,
    /// and the wait then fails with a TimeoutException.
    /// </summary>
    private async Task<RunningServer> StartAsync(Dictionary<string, string> environment)
    {
        var process = Process.Start(ProgramStart(environment))!;
        var output = new StringBuilder();
        // Without asynchronous continuations, the code awaiting this could run inside the output
        // handler and hold up the reading of further lines.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null)
                return;
            // The line is stored before either signal is set, so a caller released by a signal
            // finds that line in Log.
            lock (output)
                output.AppendLine(e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
                listening.TrySetResult(match.Groups[1].Value);
            if (e.Data.Contains("Tavlo server listening on", StringComparison.Ordinal))
                started.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Serves only the failure path, before an address is known. On success a second wrapper
        // around the same process is returned and this one is left undisposed.
        var running = new RunningServer(process, output, "");
        try
        {
            var baseUrl = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new RunningServer(process, output, baseUrl);
        }
        catch
        {
            // The caller receives no server to dispose when the start fails, so the process must
            // be ended here or it would outlive the test.
            await running.DisposeAsync();
            throw;
        }
    }

    [Fact]
    public async Task The_program_starts_from_environment_settings_and_answers_signed_requests()
    {
        await using var server = await StartAsync(new() { ["Tavlo__AppId"] = "env-app" });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        Assert.Equal(200, (int)(await http.GetAsync("health")).StatusCode);

        var secret = File.ReadAllText(Path.Combine(dataDir, "app-secret")).Trim();
        // The program runs in another process and cannot see this clock, so it has to hold the
        // real time for the signed time stamps to be current.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        (await new GameClient(http, "env-app", secret, "unused", clock).LegalBundleAsync()).AssertOk();
        (await new GameClient(http, "tavlo-desktop", secret, "unused", clock).LegalBundleAsync()).AssertRefused(403);

        // The standalone server keeps the sandbox off unless told otherwise, and says nothing about it.
        Assert.Equal(404, (int)(await http.GetAsync("sandbox/signin/accounts")).StatusCode);
        Assert.Equal(404, (int)(await http.PostAsync("sandbox/signin/token", TestServer.JsonBody(new { account_id = "sandbox-0001", nonce = "n", audience = "a" }))).StatusCode);

        var log = server.Log;
        Assert.Contains("env-app", log);
        Assert.Contains(dataDir, log);
        Assert.Contains("sandbox off", log);
        Assert.DoesNotContain("SANDBOX IS ON", log);
        Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(dataDir, "session-key")).Trim(), log);
    }

    [Fact]
    public async Task An_unreachable_database_stops_the_start_with_one_clear_line_and_status_1()
    {
        var sessionKey = Path.Combine(dataDir, "shared-session-key");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(sessionKey, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        // The remaining settings are filled in so that the start gets as far as opening the
        // database, the step named in the expected message.
        var (status, log) = await RunToExitAsync(ProgramStart(new()
        {
            ["Tavlo__Database__Provider"] = "postgres",
            // Port 1 on loopback: nothing listens there, so the connection is refused at once.
            ["Tavlo__Database__ConnectionString"] = "Host=127.0.0.1;Port=1;Username=tavlo;Password=not-for-the-log;Database=tavlo;Timeout=5",
            ["Tavlo__AppSecret"] = "0123456789abcdef0123",
            ["Tavlo__SessionKeyFile"] = sessionKey,
            ["Tavlo__EnableSandbox"] = "false",
            ["Tavlo__JwksUrl"] = "https://signin.example.invalid/keys",
        }));

        Assert.Equal(1, status);
        Assert.Contains("The server cannot start: the database could not be opened: Failed to connect to 127.0.0.1:1", log);
        Assert.DoesNotContain("Unhandled exception", log);
        // The password is a recognisable text, so finding it would show that the connection string
        // had leaked into the output.
        Assert.DoesNotContain("not-for-the-log", log);
    }

    [Fact]
    public async Task A_port_in_use_or_a_malformed_address_stops_the_start_with_one_clear_line_and_status_1()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // Port 0 lets the system choose, so the number is known only after Start. The listener
        // holds the port until the method ends.
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        foreach (var (urls, expected) in new[]
        {
            ($"http://127.0.0.1:{port}", $"The server cannot start: Failed to bind to address http://127.0.0.1:{port}: address already in use."),
            ("not-an-address", "The server cannot start: "),
        })
        {
            var (status, log) = await RunToExitAsync(ProgramStart(new(), urls));
            // Assert.True is used for its message: a failure shows the address and the whole log,
            // not just two numbers.
            Assert.True(status == 1, $"{urls}: status {status}\n{log}");
            Assert.Contains(expected, log);
            Assert.DoesNotContain("Unhandled exception", log);
        }
    }

    /// <summary>
    /// The cases are a misspelt name with a close match, a number above its range (20000 over
    /// 10000), one below it (0 under 1), and a word where true or false is required.
    /// </summary>
    [Theory]
    [InlineData("Tavlo__MaxSaveValueByte", "65536", "The server cannot start: Tavlo:MaxSaveValueByte is not a setting; the nearest one is Tavlo:MaxSaveValueBytes.")]
    [InlineData("Tavlo__Limits__RefusalDelayMilliseconds", "20000", "The server cannot start: Tavlo:Limits:RefusalDelayMilliseconds must be between 0 and 10000.")]
    [InlineData("Tavlo__Metrics__Port", "0", "The server cannot start: Tavlo:Metrics:Port must be between 1 and 65535.")]
    [InlineData("Tavlo__EnableSandbox", "yes", "The server cannot start: Tavlo:EnableSandbox must be true or false, not 'yes'.")]
    public async Task A_bad_or_misspelt_setting_stops_the_start_with_one_line_naming_it(string name, string value, string expected)
    {
        var (status, log) = await RunToExitAsync(ProgramStart(new() { [name] = value }));
        Assert.True(status == 1, $"status {status}\n{log}");
        Assert.Contains(expected, log);
        Assert.DoesNotContain("Unhandled exception", log);
        // A rejected setting must stop the start before the SQLite file is created.
        Assert.False(File.Exists(Path.Combine(dataDir, "tavlo.db")));
    }

    [Fact]
    public async Task A_standalone_server_with_the_sandbox_turned_on_says_so_once()
    {
        await using var server = await StartAsync(new() { ["Tavlo__EnableSandbox"] = "true" });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        Assert.Equal(200, (int)(await http.GetAsync("sandbox/signin/accounts")).StatusCode);
        // Splitting into lines makes Single count them: no match fails, and so does a second one.
        Assert.Single(server.Log.Split('\n'), line => line.Contains("SANDBOX IS ON", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_hosts_request_lines_are_written_only_when_the_operator_sets_their_level(bool levelSet)
    {
        // Only "__" separates levels; the dots stay part of the category name under
        // Logging:LogLevel.
        var environment = levelSet ? new Dictionary<string, string> { ["Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Information" } : new();
        await using var server = await StartAsync(environment);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        Assert.Equal(200, (int)(await http.GetAsync("health")).StatusCode);
        // The line is written after the answer; give the log a moment either way.
        for (var waited = 0; waited < (levelSet ? 50 : 10) && !server.Log.Contains("Request finished", StringComparison.Ordinal); waited++)
            await Task.Delay(100);
        // With the level set, the loop polls for up to 50 × 100 ms and stops at the first match.
        // Without it, all ten waits run, about a second, because absence can only be shown by
        // waiting.
        Assert.Equal(levelSet, server.Log.Contains("Request finished HTTP/1.1 GET", StringComparison.Ordinal));
    }
}
