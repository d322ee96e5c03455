/*
 * Checks what the server tells its operators: counters on a separate metrics listener and log
 * lines in JSON. The metrics tests start a server in this process, act as a player, scrape the
 * text once and read single values from it through Sample. The log test needs real console output,
 * so it runs the server as a child process, collects its lines in a shared buffer under a lock and
 * waits there for the one it wants. That child's address is known only from its own log, so
 * nothing can be sent before the line appears.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests;

/// <summary>The game's counters are one meter for the whole process, so these run while no other test server does.</summary>
[CollectionDefinition(nameof(ObservabilityTests), DisableParallelization = true)]
public sealed class ObservabilityCollection;

/// <summary>The metrics listener and what it shows; the JSON log lines with each request's id and player.</summary>
[Collection(nameof(ObservabilityTests))]
public sealed class ObservabilityTests
{
    /// <summary>
    /// Returns the value of the first line with this metric name and, if given, this label text.
    /// For example, the line tavlo_signins_total{result="ok"} 1 gives 1.
    /// </summary>
    private static double? Sample(string exposition, string name, string? label = null)
    {
        foreach (var line in exposition.Split('\n'))
        {
            // The character after the name must open the labels or precede the value, so a longer
            // metric name with the same beginning is passed over. The length check comes first to
            // keep the index in range.
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not ('{' or ' '))
                continue;
            if (label is not null && !line.Contains(label, StringComparison.Ordinal))
                continue;
            // The value is taken from behind the last space, which also works when a label
            // contains spaces. The invariant culture keeps the decimal point independent of the
            // machine's settings.
            return double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Null means the metric was not shown at all, which fails a comparison with 1 just as a
        // wrong count does.
        return null;
    }

    [Fact]
    public async Task The_metrics_listener_shows_sign_ins_saves_and_redemptions_and_the_game_port_does_not()
    {
        // Port 0 lets the system choose a free port, so the address has to be read from MetricsUrl
        // afterwards.
        await using var server = await TestServer.StartAsync(configure: options => options.Metrics.Port = 0);
        Assert.NotNull(server.Host.MetricsUrl);
        Assert.NotEqual(server.Host.BaseUrl, server.Host.MetricsUrl);
        server.Host.Operator.AddGiftCode("METRICS", """{"coin":5}""", 10, null);

        var client = await server.SignedInClientAsync();
        (await client.SaveAsync("com.quintaro.tavlo.player_data", """{"coin":12}""")).AssertOk();
        (await client.LoadAsync("com.quintaro.tavlo.player_data")).AssertOk();
        (await client.RedeemAsync("METRICS")).AssertOk();
        (await client.RedeemAsync("NO-SUCH-CODE")).AssertBusinessError("invalid_code");
        // The replaced signature header makes the server refuse the request with 403. It must show
        // below as one invalid_signature error, while the count of good loads stays at 1.
        var forged = await client.LoadAsync("k", GameClient.SetHeader("X-Sign", "0".PadLeft(32, '0')));
        forged.AssertRefused(403);

        using var scraper = new HttpClient();
        var text = await scraper.GetStringAsync(server.Host.MetricsUrl + "/metrics");
        Assert.Equal(1, Sample(text, "tavlo_signins_total", "result=\"ok\""));
        Assert.Equal(1, Sample(text, "tavlo_sessions_opened_total"));
        Assert.Equal(1, Sample(text, "tavlo_gamedata_saves_total", "result=\"ok\""));
        Assert.Equal(1, Sample(text, "tavlo_gamedata_save_size_bytes_count"));
        // The saved value alone is 11 bytes, so a sum above 20 means that more than the value is
        // measured.
        Assert.True(Sample(text, "tavlo_gamedata_save_size_bytes_sum") > 20);
        Assert.Equal(1, Sample(text, "tavlo_gamedata_save_duration_seconds_count"));
        Assert.Equal(1, Sample(text, "tavlo_gamedata_loads_total", "result=\"ok\""));
        Assert.Equal(1, Sample(text, "tavlo_redemptions_total", "result=\"ok\""));
        // The result label separates outcomes: one good and one invalid redemption give two
        // samples of 1, not one of 2.
        Assert.Equal(1, Sample(text, "tavlo_redemptions_total", "result=\"invalid_code\""));
        Assert.Equal(1, Sample(text, "tavlo_errors_total", "message=\"invalid_signature\""));
        // The framework's own: request durations by route and the runtime.
        Assert.Contains("http_server_request_duration_seconds_count{", text);
        Assert.Contains("dotnet_gc_collections_total", text);

        // The game's port never shows them, and the metrics port serves nothing else.
        Assert.Equal(404, (int)(await server.Http.GetAsync("metrics")).StatusCode);
        Assert.Equal(404, (int)(await scraper.GetAsync(server.Host.MetricsUrl + "/health")).StatusCode);
        Assert.Equal(404, (int)(await scraper.GetAsync(server.Host.MetricsUrl + "/api/v1/legal/login-bundle")).StatusCode);
    }

    [Fact]
    public async Task Orders_created_and_paid_are_counted_once()
    {
        await using var server = await TestServer.StartAsync(configure: options => options.Metrics.Port = 0);
        var client = await server.SignedInClientAsync();
        var orderNo = (await client.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await server.StorePurchaseAsync(client, "com.quintaro.gp99", orderNo);
        // The same token goes into both submits, which makes the second a repeat of the same
        // purchase.
        var token = purchase.GetProperty("purchase_token").GetString()!;
        (await client.SubmitAsync(orderNo, "com.quintaro.gp99", token)).AssertOk();
        // A repeated submit answers paid again; it is not a second payment.
        (await client.SubmitAsync(orderNo, "com.quintaro.gp99", token)).AssertOk();

        using var scraper = new HttpClient();
        var text = await scraper.GetStringAsync(server.Host.MetricsUrl + "/metrics");
        // One order was created and submitted twice, so all three counters must stand at 1; a
        // count made per submit would give 2.
        Assert.Equal(1, Sample(text, "tavlo_orders_created_total"));
        Assert.Equal(1, Sample(text, "tavlo_orders_paid_total"));
        Assert.Equal(1, Sample(text, "tavlo_purchases_consumed_total"));
    }

    [Fact]
    public async Task An_embedded_server_opens_no_metrics_listener_unless_asked()
    {
        await using var server = await TestServer.StartAsync();
        // No port is configured here, in contrast to the tests above, and so there is no metrics
        // address.
        Assert.Null(server.Host.MetricsUrl);
        Assert.Equal(404, (int)(await server.Http.GetAsync("metrics")).StatusCode);
    }

    [Fact]
    public async Task The_json_log_format_gives_each_request_line_its_request_id_and_player_id()
    {
        var dataDir = TestServer.NewDataDir();
        try
        {
            var serverDll = typeof(TavloServerHost).Assembly.Location;
            // A first, short run of the same program adds the gift code and ends before the server
            // starts on that directory.
            var (added, addLog) = await RunAsync(serverDll, dataDir, ["giftcode", "add", "LOGLINE", "--reward", """{"coin":3}""", "--data-dir", dataDir]);
            Assert.True(added == 0, addLog);

            var output = new StringBuilder();
            using var process = Process.Start(Start(serverDll, dataDir, ["--urls", "http://127.0.0.1:0"], new()
            {
                ["Tavlo__EnableSandbox"] = "true",
                ["Logging__Console__FormatterName"] = "json",
            }))!;
            // Continuations run asynchronously, so the test does not resume on the thread that
            // delivers the output and hold up later lines.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output stream.
                if (e.Data is null)
                    return;
                // Output events arrive on another thread while the test reads the buffer, so both
                // sides take this lock.
                lock (output)
                    output.AppendLine(e.Data);
                var match = Regex.Match(e.Data, @"Tavlo server listening on (http://127\.0\.0\.1:\d+)");
                if (match.Success)
                    listening.TrySetResult(match.Groups[1].Value);
            };
            // Reading starts only after the handler is attached, so the line with the address
            // cannot be missed.
            process.BeginOutputReadLine();
            try
            {
                // If the server never reports its address, this throws after 60 s instead of
                // hanging the test run.
                var baseUrl = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
                using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
                // The app secret is read from the server's data directory once it is listening;
                // the client is built with it, and the log is searched for it below.
                var secret = File.ReadAllText(Path.Combine(dataDir, "app-secret")).Trim();
                var client = new GameClient(http, TavloServerOptions.DefaultAppId, secret, TavloServerOptions.DefaultWebClientId, new ManualClock(DateTimeOffset.UtcNow));
                var account = await NewAccountAsync(http);
                (await client.SignInAsync(account, acceptTerms: true)).AssertOk();
                (await client.RedeemAsync("LOGLINE")).AssertOk();

                var line = await WaitForLineAsync(output, "redeemed by user");
                using var json = JsonDocument.Parse(line);
                // A log line can carry several scopes. The kind is checked first because
                // TryGetProperty throws on anything but an object, and exactly one scope may hold
                // a request id.
                var scope = json.RootElement.GetProperty("Scopes").EnumerateArray().Single(s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("RequestId", out _));
                Assert.False(string.IsNullOrEmpty(scope.GetProperty("RequestId").GetString()));
                Assert.Equal(client.UserId, scope.GetProperty("PlayerId").GetString());
                Assert.Equal("Information", json.RootElement.GetProperty("LogLevel").GetString());

                // Every line is one JSON object, and none carries a secret.
                string all;
                lock (output)
                    all = output.ToString();
                // Parsing is itself the check: a line that is not JSON throws and fails the test.
                foreach (var each in all.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    using (JsonDocument.Parse(each)) { }
                Assert.DoesNotContain(secret, all);
                Assert.DoesNotContain(client.Token!, all);
            }
            finally
            {
                // The child is ended even when an assertion fails, and its exit is awaited before
                // the outer block deletes the directory it uses.
                if (!process.HasExited)
                    process.Kill();
                await process.WaitForExitAsync();
            }
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    private static ProcessStartInfo Start(string serverDll, string dataDir, string[] args, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program's path comes first, as dotnet expects. ArgumentList passes each argument
        // whole, so the JSON reward needs no quoting of its own.
        start.ArgumentList.Add(serverDll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["Tavlo__DataDir"] = dataDir;
        foreach (var (name, value) in environment ?? [])
            start.Environment[name] = value;
        return start;
    }

    private static async Task<(int Status, string Log)> RunAsync(string serverDll, string dataDir, string[] args)
    {
        using var process = Process.Start(Start(serverDll, dataDir, args))!;
        // Both streams are read from the start, since a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await stdout + await stderr);
    }

    private static async Task<string> NewAccountAsync(HttpClient http)
    {
        using var response = await http.PostAsync("sandbox/signin/accounts", TestServer.JsonBody(new { email = "log@sandbox.test", display_name = "Log Tester" }));
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("account").GetProperty("account_id").GetString()!;
    }

    private static async Task<string> WaitForLineAsync(StringBuilder output, string text)
    {
        // Up to 200 looks with 50 ms between them give about 10 s. The lock is released before
        // each pause so that new lines can be added.
        for (var i = 0; i < 200; i++)
        {
            lock (output)
            {
                var line = output.ToString().Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                if (line is not null)
                    return line;
            }
            await Task.Delay(50);
        }
        // The failure message carries the whole output, so the cause can be seen without running
        // the child again.
        lock (output)
            throw new Xunit.Sdk.XunitException($"no line with \"{text}\" in:\n{output}");
    }
}
