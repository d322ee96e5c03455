using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavlo.Server.Limits;

namespace Tavlo.Server.Tests;

/// <summary>The sample Grafana dashboard asks only for series the server exports, grouped by labels they carry.</summary>
[Collection(nameof(ObservabilityTests))]
public sealed partial class DashboardTests
{
    [Fact]
    public async Task Every_metric_and_label_the_dashboard_queries_is_exported()
    {
        var queries = DashboardQueries();
        Assert.NotEmpty(queries);
        var exposition = await ScrapeAfterEveryKindOfTrafficAsync();
        // name → the sample lines of that name.
        var samples = exposition.Split('\n').Where(l => l.Length > 0 && l[0] != '#')
            .GroupBy(l => SampleName().Match(l).Value).ToDictionary(g => g.Key, g => g.ToList());

        var missing = new List<string>();
        foreach (var query in queries)
        {
            var metrics = MetricInQuery().Matches(query).Select(m => m.Groups[1].Value).Distinct().ToList();
            Assert.True(metrics.Count > 0, $"no metric found in: {query}");
            missing.AddRange(metrics.Where(m => !samples.ContainsKey(m)).Select(m => $"metric {m} in: {query}"));
            foreach (var label in GroupedBy().Matches(query).SelectMany(m => m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)))
            {
                if (label == "le" || label == "instance")
                    continue;
                if (!metrics.Any(m => samples.TryGetValue(m, out var lines) && lines.Any(l => l.Contains(label + "=\"", StringComparison.Ordinal))))
                    missing.Add($"label {label} in: {query}");
            }
        }
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    /// <summary>Every PromQL expression of the dashboard's panels and variables.</summary>
    private static List<string> DashboardQueries()
    {
        using var dashboard = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryRoot(), "deploy", "grafana", "tavlo.json")));
        var found = new List<string>();
        void Walk(JsonElement element)
        {
            if (element.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name is "expr" or "definition" && property.Value.ValueKind == JsonValueKind.String)
                        found.Add(property.Value.GetString()!);
                    else
                        Walk(property.Value);
                }
            }
            else if (element.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in element.EnumerateArray())
                    Walk(item);
            }
        }
        Walk(dashboard.RootElement);
        var datasource = dashboard.RootElement.GetProperty("templating").GetProperty("list").EnumerateArray()
            .Single(v => v.GetProperty("type").GetString() == "datasource");
        Assert.Equal("prometheus", datasource.GetProperty("query").GetString());
        return found;
    }

    // Sign-ins, saves, loads, an order paid, redemptions up to the per-player limit, a failed-check refusal, a refused connection.
    private static async Task<string> ScrapeAfterEveryKindOfTrafficAsync()
    {
        await using var server = await TestServer.StartAsync(configure: options =>
        {
            options.Metrics.Port = 0;
            options.MaxGiftCodeFailures = 1;
            options.Limits = new LimitOptions { FailedChecksBurst = 1, FailedChecksPerMinute = 1, RefusalDelayMilliseconds = 0, MaxConnectionsPerAddress = 1 };
        });
        var client = await server.SignedInClientAsync();
        (await client.SaveAsync("com.quintaro.tavlo.player_data", """{"coin":12}""")).AssertOk();
        (await client.LoadAsync("com.quintaro.tavlo.player_data")).AssertOk();
        var orderNo = (await client.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await server.StorePurchaseAsync(client, "com.quintaro.gp99", orderNo);
        (await client.SubmitAsync(orderNo, "com.quintaro.gp99", purchase.GetProperty("purchase_token").GetString()!)).AssertOk();
        (await client.RedeemAsync("NO-SUCH-CODE")).AssertBusinessError("invalid_code");
        (await client.RedeemAsync("NO-SUCH-CODE-2")).AssertBusinessError("too_many_attempts");
        var forged = GameClient.SetHeader("X-Sign", "0".PadLeft(32, '0'));
        (await client.LoadAsync("k", forged)).AssertRefused(403);
        (await client.LoadAsync("k", forged)).AssertRefused(429);

        var port = new Uri(server.Host.BaseUrl).Port;
        var source = IPAddress.Parse("127.0.0.3");
        using (await LoopbackSource.ConnectAsync(port, source))
        {
            // Connected is not yet accepted: the second must come after the server has counted the first.
            for (var i = 0; i < 400 && server.Host.ConnectionLimiter!.OpenFrom("127.0.0.3") < 1; i++)
                await Task.Delay(25);
            using var second = await LoopbackSource.ConnectAsync(port, source);
            var buffer = new byte[1];
            Assert.Equal(0, await second.ReceiveAsync(buffer).WaitAsync(TimeSpan.FromSeconds(10)));
        }
        GC.Collect();

        // From an address of its own: 127.0.0.1 already holds its one connection.
        using var scraper = LoopbackSource.Http(server.Host.MetricsUrl!, IPAddress.Parse("127.0.0.4"));
        return await scraper.GetStringAsync("metrics");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavlo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Tavlo.slnx not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^[a-zA-Z_:][a-zA-Z0-9_:]*")]
    private static partial Regex SampleName();

    // A selector "name{…}" or the first argument of label_values(name, …).
    [GeneratedRegex(@"([a-zA-Z_:][a-zA-Z0-9_:]*)(?:\{|\s*,\s*instance\))")]
    private static partial Regex MetricInQuery();

    [GeneratedRegex(@"\bby\s*\(([^)]*)\)")]
    private static partial Regex GroupedBy();
}
