// Load generator for the game server: signed cloud-save traffic against the unsigned health endpoint
// of the same server, in the same run, on loopback only.
//
//   dotnet run -c Release --project bench/Tavlo.LoadGen -- [--duration 20] [--connections 32]
//       [--warmup 2] [--slice 1] [--save-ratio 0.5] [--workload saves|payments]
//       [--url http://127.0.0.1:5169[,http://127.0.0.1:5170…] --app-id ID --app-secret SECRET]
//
// "saves" (default): signed cloud-save loads and saves. "payments": each operation is one whole
// purchase (signed order create, sandbox store purchase, signed submit that settles and consumes it),
// to measure what durable money commits cost.
//
// Both workloads get --duration seconds each; they alternate in slices so that both meet the same
// machine load (the run takes about twice the duration).
//
// Without --url the server is started inside this process on a free loopback port with a throw-away
// data folder. With --url the target must be a loopback address and must have its sandbox sign-in on;
// several addresses (instances of one deployment) share the connections round robin, for the signed
// requests and the health requests alike. With --compare-url LIST a second set of instances (for
// example both instances of a deployment where --url names one) gets the same workloads in the same
// run, slice for slice alternating with the first, so that both meet the same machine load. The lines
// "RESULT …" (one per set) are for scripts.
//
// --cpu-watch NAME=PID (or NAME=tree:PID, with its descendants) reports the CPU each watched process used
// during each phase's own slices; --pg-stats CONNECTION_STRING adds PostgreSQL's commits and write-ahead
// log syncs per second of each signed phase.

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlo.Server;

// Runs signed game requests and plain health requests against the same server in alternating
// slices and turns the ratio of their rates into an exit code. LoadSettings.Parse supplies the
// targets, SignInAsync gets one session token per connection, and RunSliceAsync drives an
// operation delegate until a deadline. Each slice's result goes into a PhaseResult and its CPU
// samples into a PhaseCpu, and the report is printed once Finish has sorted the latencies. The
// variable active selects the set of instances under test and is shared with the request builders,
// so it may change only between slices. The exit code is 2 when Parse returns null, 1 when the
// goals are missed or requests failed, and 0 otherwise.
var settings = LoadSettings.Parse(args);
if (settings is null)
    return 2;

// Both stay null when --url is given. The null is then the sign that there is no server to stop,
// no folder to delete and no write-ahead log file to watch.
TavloServerHost? embedded = null;
string? tempDir = null;
string[] baseUrls;
string appId, appSecret, webClientId;
if (settings.Urls is null)
{
    tempDir = Path.Combine(Path.GetTempPath(), "tavlo-loadgen-" + Guid.NewGuid().ToString("N"));
    // Port 0 lets the system pick a free port, so the address is known only after the start and is
    // read from BaseUrl.
    embedded = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = tempDir, Port = 0 });
    (baseUrls, appId, appSecret, webClientId) = ([embedded.BaseUrl], embedded.AppId, embedded.AppSecret, embedded.WebClientId);
    Console.WriteLine($"Embedded server at {embedded.BaseUrl} (data in {tempDir})");
}
else
{
    (baseUrls, appId, appSecret, webClientId) = (settings.Urls, settings.AppId, settings.AppSecret!, settings.WebClientId);
    Console.WriteLine($"Target server{(baseUrls.Length > 1 ? "s" : "")} at {string.Join(", ", baseUrls)}");
}
// Looks at the --url set only. With two addresses, worker 5 gets index 5 % 2 = 1, the second one.
// Sign-in and the payments workload use it; the saves workload takes its addresses from UrisOf.
string UrlOf(int worker) => baseUrls[worker % baseUrls.Length];
var targetSets = settings.CompareUrls is null ? new[] { baseUrls } : new[] { baseUrls, settings.CompareUrls };

try
{
    // Connections come from --sources loopback addresses in turn (127.0.0.1, then 127.0.0.10, 127.0.0.11, …), so that
    // the players are several clients to the server's per-address limits, as they are in the field.
    var nextSource = 0;
    // Each worker has one request in flight at a time, so a cap equal to the number of workers
    // makes none of them queue for a connection. The infinite lifetime keeps connections from
    // being replaced, and their set-up from being timed, in the middle of a slice.
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = settings.Connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = settings.Sources <= 1 ? null : async (context, cancel) =>
        {
            // Connects run concurrently, hence the atomic increment. It returns the value after
            // adding, so with 3 sources the indexes run 1, 2, 0 and the addresses end in .10, .11,
            // .1, then repeat.
            var index = Interlocked.Increment(ref nextSource) % settings.Sources;
            var source = index == 0 ? IPAddress.Loopback : IPAddress.Parse("127.0.0." + (9 + index).ToString(CultureInfo.InvariantCulture));
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding must come before connecting, as it fixes the source address the server
                // sees. Port 0 leaves the choice of the local port to the system.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host.Trim('[', ']')), context.DnsEndPoint.Port, cancel);
                // The stream now owns the socket, so closing the pooled connection also closes the
                // socket.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream has taken ownership when binding or connecting fails, so the socket is
                // released here before the error goes on to the caller.
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    var signer = new Signer(appId, appSecret);
    Console.WriteLine($"Signing in {settings.Connections} sandbox players...");
    // Task.WhenAll keeps the order of its inputs, so tokens[i] belongs to worker i however the
    // sign-ins finish. The bearer array is indexed by worker and relies on this.
    var tokens = await Task.WhenAll(Enumerable.Range(0, settings.Connections).Select(i => SignInAsync(http, UrlOf(i), signer, webClientId, i)));

    Console.WriteLine($"{settings.Connections} connections; {settings.Duration.TotalSeconds:0} s of each workload, alternating in {settings.Slice.TotalSeconds:0.#} s slices after {settings.Warmup.TotalSeconds:0} s warm-up each");

    // Turns a request builder into an operation for RunSliceAsync. The builder is called for every
    // operation because an HttpRequestMessage can be sent only once.
    Func<int, long, Task<bool>> Single(Func<int, long, HttpRequestMessage> makeRequest, bool envelope) => async (worker, sequence) =>
    {
        using var request = makeRequest(worker, sequence);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A 200 reply can still carry an error code, so signed replies must also begin with
        // exactly these bytes. Comparing a prefix saves parsing JSON on every request, but it
        // needs "code" to be the first property, without spaces and followed by another one:
        // {"code":12,… fails the test.
        return response.StatusCode == HttpStatusCode.OK && (!envelope || body.AsSpan().StartsWith("{\"code\":0,"u8));
    };

    // Per set of instances and worker; the session tokens are good on every instance of a deployment.
    Uri[][] UrisOf(string path) => targetSets.Select(set => Enumerable.Range(0, settings.Connections)
        .Select(i => new Uri(set[i % set.Length] + path)).ToArray()).ToArray();
    // Indexed by set, then by worker. The addresses are parsed here once, so the timed loop only
    // looks them up.
    var healthUris = UrisOf("/health");
    var saveUris = UrisOf("/api/v1/gamedata/save");
    var loadUris = UrisOf("/api/v1/gamedata/load?key=com.quintaro.tavlo.player_data");
    // The lambdas capture the variable itself, not its value, so an assignment redirects the
    // health and save/load requests without rebuilding anything. Payments do not read it.
    var active = 0;
    var Health = Single((worker, sequence) => new(HttpMethod.Get, healthUris[active][worker]), envelope: false);

    // The {0} is filled by string.Replace, not string.Format, which would trip over the other
    // braces of the JSON.
    var snapshot = "{\"version\":1,\"saved_at\":0,\"first_game\":1,\"coin\":{0},\"current_level\":17,\"hammer\":3,\"move\":2,\"shuffle\":1,"
        + "\"max_lives\":5,\"lives\":4,\"lives_recovery_time\":\"638700000000000000\",\"infinite_lives_start_time\":\"\","
        + "\"infinite_lives_minutes\":0,\"music\":1,\"sound\":1,\"haptic\":1}";
    // Every n-th request is a save, so only ratios of the form 1/n are met exactly: 0.5 gives 2,
    // while 0.3 gives round(3.33) = 3, one save in three. A ratio of 0 becomes long.MaxValue,
    // which SignedRequest reads as "no saves".
    var saveEvery = settings.SaveRatio <= 0 ? long.MaxValue : (long)Math.Round(1 / settings.SaveRatio);
    // Request parts that do not change are built once, so the generator spends its time on the wire.
    var saveTemplate = JsonSerializer.Serialize(new { key = "com.quintaro.tavlo.player_data", value = snapshot });
    var bearer = tokens.Select(t => "Bearer " + t).ToArray();
    var jsonType = new MediaTypeHeaderValue("application/json");
    HttpRequestMessage SignedRequest(int worker, long sequence)
    {
        // With saveEvery at 2, even numbers save and odd ones load, so each worker alternates. The
        // explicit test for long.MaxValue is needed because 0 % n is 0: the first warm-up request
        // of worker 0 would otherwise be a save even at ratio 0.
        var isSave = saveEvery != long.MaxValue && sequence % saveEvery == 0;
        HttpRequestMessage request;
        if (isSave)
        {
            // The placeholder survives the serializer because braces are not escaped inside a JSON
            // string, and the digits put in its place need no escaping either.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(saveTemplate.Replace("{0}", sequence.ToString(CultureInfo.InvariantCulture))));
            content.Headers.ContentType = jsonType;
            request = new HttpRequestMessage(HttpMethod.Post, saveUris[active][worker]) { Content = content };
        }
        else
        {
            request = new HttpRequestMessage(HttpMethod.Get, loadUris[active][worker]);
        }
        // Signed just before sending, since the signature carries the current second.
        signer.Apply(request);
        request.Headers.TryAddWithoutValidation("Authorization", bearer[worker]);
        return request;
    }

    HttpRequestMessage SignedJson(int worker, string path, string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = jsonType;
        var request = new HttpRequestMessage(HttpMethod.Post, UrlOf(worker) + "/" + path) { Content = content };
        signer.Apply(request);
        request.Headers.TryAddWithoutValidation("Authorization", bearer[worker]);
        return request;
    }

    // Takes over the request and disposes it. Gives the "data" element, or null when the status is
    // not 200 or the code is not 0. A body that is not JSON throws, which RunSliceAsync counts as
    // an error.
    async Task<JsonElement?> DataOf(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await http.SendAsync(request);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync());
            // Clone detaches the element from the document, which is disposed on return; without
            // it the caller would read from a disposed document.
            return response.StatusCode == HttpStatusCode.OK && doc.RootElement.GetProperty("code").GetInt32() == 0
                ? doc.RootElement.GetProperty("data").Clone()
                : null;
        }
    }

    const string PaidProduct = "com.quintaro.gp99";
    // Three requests in a row form one operation, so its latency is that of the whole purchase.
    // The order number from the first step is passed to the store as the account id and again to
    // the submit, and any failed step ends the purchase as one error.
    async Task<bool> Payment(int worker, long sequence)
    {
        var created = await DataOf(SignedJson(worker, "api/v1/recharge/create", $$"""{"product_id":"{{PaidProduct}}"}"""));
        if (created is null)
            return false;
        var orderNo = created.Value.GetProperty("order_no").GetString()!;
        // The store buys for the player of the session (signed as the game signs).
        using var buy = SignedJson(worker, "sandbox/billing/purchases", JsonSerializer.Serialize(new { product_id = PaidProduct, obfuscated_account_id = orderNo }));
        using var bought = await http.SendAsync(buy);
        if (!bought.IsSuccessStatusCode)
            return false;
        var purchase = JsonDocument.Parse(await bought.Content.ReadAsStringAsync()).RootElement.GetProperty("purchase");
        var submitted = await DataOf(SignedJson(worker, "api/v1/recharge/submit", JsonSerializer.Serialize(new
        {
            order_no = orderNo,
            product_id = PaidProduct,
            purchase_token = purchase.GetProperty("purchase_token").GetString(),
            order_id = purchase.GetProperty("order_id").GetString(),
        })));
        // A null from DataOf fails the pattern, and a successful reply counts only if the order
        // has actually reached "paid".
        return submitted is { } data && data.GetProperty("status").GetString() == "paid";
    }

    var payments = settings.Workload == "payments";
    // Both choices have the same delegate shape, so the slice loop below need not know which
    // workload it runs.
    var Signed = payments ? Payment : Single(SignedRequest, envelope: true);

    // Warm both paths, then alternate short slices so that both workloads meet the same machine load.
    for (active = 0; active < targetSets.Length; active++)
    {
        // The results are dropped, so nothing from the warm-up reaches the report. A warm-up of 0
        // s sends no request, as each worker finds the deadline already passed.
        await RunSliceAsync(settings.Connections, settings.Warmup, Health, sequenceBase: 0);
        await RunSliceAsync(settings.Connections, settings.Warmup, Signed, sequenceBase: 0);
    }
    // The loop above leaves active equal to the number of sets, which is out of range for the
    // address arrays.
    active = 0;
    // With the server in this process, watch how far its write-ahead log grows during the run.
    long largestWal = 0;
    using var walWatch = new CancellationTokenSource();
    // Only this task writes largestWal while it runs, and the main flow reads the value after
    // awaiting the task. It looks about every 100 ms, so a shorter peak can go unseen.
    var walWatcher = tempDir is null ? Task.CompletedTask : Task.Run(async () =>
    {
        var wal = Path.Combine(tempDir, "tavlo.db-wal");
        while (!walWatch.IsCancellationRequested)
        {
            // Asking for the length of a missing file throws FileNotFoundException, an
            // IOException, so a log that does not exist yet is simply skipped.
            try { largestWal = Math.Max(largestWal, new FileInfo(wal).Length); } catch (IOException) { }
            // The cancellation is swallowed so that the loop condition ends the task normally;
            // otherwise awaiting it would throw at the end of a good run.
            try { await Task.Delay(100, walWatch.Token); } catch (OperationCanceledException) { }
        }
    });
    // The suffix is the number of instances in the set, for example "[2]", and appears only when
    // two sets are compared.
    string Named(string name, int set) => targetSets.Length == 1 ? name : $"{name} [{targetSets[set].Length}]";
    var healths = Enumerable.Range(0, targetSets.Length).Select(i => new PhaseResult(Named("health (unsigned)", i))).ToArray();
    var signeds = Enumerable.Range(0, targetSets.Length)
        .Select(i => new PhaseResult(Named(payments ? "payments (create+buy+submit)" : "gamedata load/save (signed)", i))).ToArray();
    var health = healths[0];
    var signed = signeds[0];
    // CPU per phase, from the edges of its own slices.
    var watches = settings.CpuWatches;
    var healthCpu = targetSets.Select(_ => new PhaseCpu(watches)).ToArray();
    var signedCpu = targetSets.Select(_ => new PhaseCpu(watches)).ToArray();
    // PostgreSQL publishes its counters up to a second late, so a signed slice is credited with everything
    // up to the start of the next signed slice: the health slice between them does not touch the database.
    await using var pg = settings.PostgresStats is null ? null : new PostgresCounters(settings.PostgresStats);
    var pgTotals = new PostgresCounters.Reading[targetSets.Length];
    (int Set, PostgresCounters.Reading At)? pgOpen = null;
    // One reading both closes the open interval and starts the next, so the intervals meet without
    // gap or overlap. With two sets and readings A, B, C, set 0 is credited B - A and set 1 C - B.
    // Passing null closes the last interval and opens none.
    async Task PgMark(int? set)
    {
        if (pg is null)
            return;
        var now = await pg.ReadAsync();
        if (pgOpen is { } open)
            pgTotals[open.Set] += now - open.At;
        pgOpen = set is { } s ? (s, now) : null;
    }
    // The numbers only choose between save and load and fill the coin field, so they need not be
    // unique: worker 10 of the first slice and worker 0 of the second both start at 2,000,000.
    long signedSequence = 1_000_000;
    // The first set's health time stands for the progress of all phases, since each pass adds the
    // same length to each of them. The tolerance absorbs rounding from summing slices such as 0.1
    // s, which could otherwise cause one more, nearly empty slice.
    while (health.Seconds < settings.Duration.TotalSeconds - 1e-9)
    {
        // The last slice is cut to what is left: 20 s in slices of 3 s gives six full slices and
        // one of 2 s.
        var slice = TimeSpan.FromSeconds(Math.Min(settings.Slice.TotalSeconds, settings.Duration.TotalSeconds - health.Seconds));
        for (active = 0; active < targetSets.Length; active++)
        {
            var cpu0 = PhaseCpu.Sample(watches);
            var healthSlice = await RunSliceAsync(settings.Connections, slice, Health, sequenceBase: 0);
            var cpu1 = PhaseCpu.Sample(watches);
            // Time is added as the planned slice length, not as measured, so rates and CPU
            // percentages are all based on the same seconds.
            healths[active].Add(healthSlice, slice.TotalSeconds);
            healthCpu[active].Add(cpu0, cpu1, slice.TotalSeconds);
            await PgMark(active);
            // Sampled again rather than reusing cpu1, so that the CPU spent on the PostgreSQL
            // reading in between is charged to neither phase.
            cpu0 = PhaseCpu.Sample(watches);
            var signedSlice = await RunSliceAsync(settings.Connections, slice, Signed, sequenceBase: signedSequence);
            cpu1 = PhaseCpu.Sample(watches);
            signedSequence += 1_000_000;
            signeds[active].Add(signedSlice, slice.TotalSeconds);
            signedCpu[active].Add(cpu0, cpu1, slice.TotalSeconds);
        }
    }
    active = 0;
    if (pg is not null)
    {
        // Longer than the delay of up to a second in PostgreSQL's counters, so the closing reading
        // includes the last signed slice.
        await Task.Delay(1500);
        await PgMark(null);
    }
    // Printing and percentiles read the sorted copy made here; before this call they would see no
    // requests.
    foreach (var phase in healths.Concat(signeds))
        phase.Finish();
    // Stop and await the watcher before largestWal is printed and before the cleanup deletes the
    // folder it looks into.
    walWatch.Cancel();
    await walWatcher;

    Console.WriteLine();
    Console.WriteLine($"{"phase",-30} {"requests",10} {"errors",7} {"req/s",10} {"p50 ms",8} {"p99 ms",8}");
    for (var i = 0; i < targetSets.Length; i++)
    {
        healths[i].Print();
        signeds[i].Print();
    }
    Console.WriteLine();
    Console.WriteLine("CPU in % of one core during each phase's own slices (gen: this load generator)"
        + (targetSets.Length > 1 || baseUrls.Length > 1 ? "; requests per instance of the signed phase" : ""));
    for (var i = 0; i < targetSets.Length; i++)
    {
        Console.WriteLine($"  {healths[i].Name,-30} " + string.Join("  ", healthCpu[i].Percents().Select(p => $"{p.Name} {p.Percent,4:0}")));
        Console.WriteLine($"  {signeds[i].Name,-30} " + string.Join("  ", signedCpu[i].Percents().Select(p => $"{p.Name} {p.Percent,4:0}"))
            + (targetSets[i].Length > 1 ? "  split " + signeds[i].SplitText(targetSets[i].Length) : ""));
    }
    // Rates divide by the signed slices' seconds. The sync time is a mean per sync, so 200 ms over
    // 400 syncs prints 0.500, and 0 is printed when there were no syncs. The keys suit scripts;
    // the readable report swaps the underscores for spaces.
    string PgText(int i)
    {
        var r = pgTotals[i];
        var seconds = signeds[i].Seconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"pg_commits_s={r.Commits / seconds:0} pg_wal_syncs_s={r.WalSyncs / seconds:0} pg_wal_sync_ms={(r.WalSyncs > 0 ? r.WalSyncMs / r.WalSyncs : 0):0.000} pg_wal_writes_s={r.WalWrites / seconds:0} pg_wal_kb_s={r.WalBytes / 1024.0 / seconds:0}");
    }
    if (pg is not null)
    {
        Console.WriteLine("PostgreSQL during each signed phase (per second of its slices; a sync's time needs track_wal_io_timing):");
        for (var i = 0; i < targetSets.Length; i++)
            Console.WriteLine($"  {signeds[i].Name,-30} {PgText(i).Replace('_', ' ')}");
    }
    // The prefix cpu_ marks signed slices and hcpu_ health slices. CpuWatch.Parse allows only
    // letters and digits in names, so a name cannot break the key=value form.
    string CpuText(int i) => string.Join(" ", signedCpu[i].Percents().Select(p => string.Create(CultureInfo.InvariantCulture, $"cpu_{p.Name}={p.Percent:0}"))
        .Concat(healthCpu[i].Percents().Select(p => string.Create(CultureInfo.InvariantCulture, $"hcpu_{p.Name}={p.Percent:0}"))))
        + (targetSets[i].Length > 1 ? " split=" + signeds[i].SplitText(targetSets[i].Length) : "")
        + (pg is null ? "" : " " + PgText(i));
    if (tempDir is not null)
        Console.WriteLine($"largest write-ahead log during the run: {largestWal / 1024.0 / 1024.0:0.0} MB");
    if (payments)
    {
        Console.WriteLine();
        Console.WriteLine($"payments settled per second = {signed.RequestsPerSecond:0} (3 requests each)");
        // Payments are judged by errors alone; the throughput goals and the RESULT lines below
        // belong to the saves workload.
        return signed.Errors == 0 && health.Errors == 0 ? 0 : 1;
    }
    // For example, 14,000 signed against 20,000 health requests per second is a share of 0.70, a
    // cost of 30 %.
    var share = signed.RequestsPerSecond / health.RequestsPerSecond;
    Console.WriteLine();
    Console.WriteLine($"signed throughput = {share:P1} of health (protocol checks and storage cost {1 - share:P1}; goal: under 30 %)");
    Console.WriteLine($"signed requests per second = {signed.RequestsPerSecond:0} (goal: at least 5,000)");
    // Only the first set decides the outcome. A single failed request in either of its phases is
    // enough to miss the goals, however high the rates are.
    var met = share >= 0.70 && signed.RequestsPerSecond >= 5000 && signed.Errors == 0 && health.Errors == 0;
    Console.WriteLine(met ? "goals met" : "goals NOT met");
    if (targetSets.Length == 2)
        Console.WriteLine($"signed throughput of the second set = {signeds[1].RequestsPerSecond / signed.RequestsPerSecond:0.00}x the first's "
            + $"({targetSets[1].Length} instance(s) against {targetSets[0].Length})");
    for (var i = 0; i < targetSets.Length; i++)
    {
        var (h, g) = (healths[i], signeds[i]);
        // The invariant culture keeps the decimal point the same on every machine, so scripts can
        // parse the line.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT instances={targetSets[i].Length} save_ratio={settings.SaveRatio} signed_rps={g.RequestsPerSecond:0} signed_p50_ms={g.PercentileMs(0.5):0.000} signed_p99_ms={g.PercentileMs(0.99):0.000} signed_errors={g.Errors} health_rps={h.RequestsPerSecond:0} health_p99_ms={h.PercentileMs(0.99):0.000} share={g.RequestsPerSecond / h.RequestsPerSecond:0.000} {CpuText(i)}"));
    }
    return met ? 0 : 1;
}
finally
{
    // The server goes first because its data files lie in the folder deleted next. This also runs
    // when the code above returns or throws.
    if (embedded is not null)
        await embedded.DisposeAsync();
    if (tempDir is not null)
    {
        // A folder that cannot be removed is left behind rather than replacing the run's exit code
        // with an exception.
        try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
    }
}

// Creates a sandbox account, gets an id token for it and exchanges that for the session token it
// returns. Status 429 at any step waits and starts over with a new account. The GUID in the
// address keeps players of repeated attempts and runs apart.
static async Task<string> SignInAsync(HttpClient http, string baseUrl, Signer signer, string webClientId, int index)
{
    var email = $"load{index}-{Guid.NewGuid():N}@sandbox.tavlo.invalid";
    using var account = await http.PostAsync(baseUrl + "/sandbox/signin/accounts", Json(new { email, display_name = $"Load Player {index}" }));
    if (account.StatusCode == HttpStatusCode.TooManyRequests)
    {
        // Delta is null when the header is missing or holds a date instead of seconds; the fixed
        // wait covers both cases.
        await Task.Delay(account.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(6));
        return await SignInAsync(http, baseUrl, signer, webClientId, index);
    }
    account.EnsureSuccessStatusCode();
    var accountId = JsonDocument.Parse(await account.Content.ReadAsStringAsync()).RootElement.GetProperty("account").GetProperty("account_id").GetString();

    // The 24 random bytes give 32 base64 characters, made URL-safe. The same nonce goes into the
    // token request and the sign-in request, so both must use this variable.
    var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
    using var token = await http.PostAsync(baseUrl + "/sandbox/signin/token", Json(new { account_id = accountId, nonce, audience = webClientId }));
    if (token.StatusCode == HttpStatusCode.TooManyRequests)
    {
        await Task.Delay(token.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(3));
        return await SignInAsync(http, baseUrl, signer, webClientId, index);
    }
    token.EnsureSuccessStatusCode();
    var idToken = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString();

    using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/api/v1/auth/google")
    {
        Content = Json(new { id_token = idToken, nonce, display_name = "", accepted_terms = true }),
    };
    // The last step alone carries the game's signature; the two sandbox requests before it are
    // sent unsigned.
    signer.Apply(request);
    var response = await http.SendAsync(request);
    // Over the server's per-address sign-in limit: wait as told, then sign in again with a fresh token.
    if (response.StatusCode == HttpStatusCode.TooManyRequests)
    {
        var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(3);
        response.Dispose();
        await Task.Delay(wait);
        return await SignInAsync(http, baseUrl, signer, webClientId, index);
    }
    // Declared only now because the retry branch disposes the response itself, before its wait.
    using var _ = response;
    var body = await response.Content.ReadAsStringAsync();
    using var doc = JsonDocument.Parse(body);
    // This runs outside RunSliceAsync, so the exception is not counted as a failed request but
    // ends the run.
    if (doc.RootElement.GetProperty("code").GetInt32() != 0)
        throw new InvalidOperationException("Sign-in failed: " + body);
    return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
}

static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

// All connections send back-to-back requests for one slice of time; latencies in stopwatch ticks.
static async Task<SliceResult> RunSliceAsync(int connections, TimeSpan length, Func<int, long, Task<bool>> operation, long sequenceBase)
{
    // One deadline in stopwatch ticks is shared by all workers, so they stop together whenever
    // each one got started.
    var stopAt = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
    // A worker waits for each reply before it sends again, so a slower server receives fewer
    // requests instead of a growing queue.
    var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
    {
        var latencies = new List<long>(1 << 14);
        long errors = 0;
        // Spaces the workers 100,000 numbers apart: with a base of 1,000,000, worker 3 starts at
        // 1,300,000.
        var sequence = sequenceBase + worker * 100_000L;
        while (true)
        {
            var before = Stopwatch.GetTimestamp();
            // The deadline is checked only before sending, so a request already under way is
            // finished and counted.
            if (before >= stopAt)
                break;
            // Stays false when the operation throws one of the types caught below, which makes it
            // an error. Any other exception ends the worker and comes out of Task.WhenAll.
            var ok = false;
            try
            {
                ok = await operation(worker, sequence++);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
            }
            // Failed operations are timed too, so the request counts, rates and percentiles
            // include them.
            latencies.Add(Stopwatch.GetTimestamp() - before);
            if (!ok)
                errors++;
        }
        return (latencies, errors);
    })).ToArray();
    var results = await Task.WhenAll(workers);
    // The per-worker counts stay in worker order, which SplitText needs to assign them to
    // instances.
    return new SliceResult(results.SelectMany(r => r.latencies).ToList(), results.Sum(r => r.errors), results.Select(r => (long)r.latencies.Count).ToArray());
}

internal sealed record SliceResult(List<long> Latencies, long Errors, long[] PerWorker);

/// <summary>
/// Gathers the slices of one phase for one set. Call Add for each slice, then Finish, and only then
/// PercentileMs or Print.
/// </summary>
internal sealed class PhaseResult(string name)
{
    private readonly List<long> latencies = new();
    private long[] sorted = [];
    private long[] perWorker = [];

    public string Name { get; } = name;
    public long Errors { get; private set; }
    public double Seconds { get; private set; }
    public double RequestsPerSecond => latencies.Count / Seconds;

    public void Add(SliceResult slice, double seconds)
    {
        latencies.AddRange(slice.Latencies);
        Errors += slice.Errors;
        // Starts empty and takes its size from the first slice.
        if (perWorker.Length < slice.PerWorker.Length)
            Array.Resize(ref perWorker, slice.PerWorker.Length);
        for (var i = 0; i < slice.PerWorker.Length; i++)
            perWorker[i] += slice.PerWorker[i];
        Seconds += seconds;
    }

    /// <summary>Share of the requests each instance served (worker N goes to instance N mod count), e.g. "50.2/49.8".</summary>
    public string SplitText(int instances)
    {
        // Repeats the worker-to-instance rule used for the addresses and must change with it.
        // Counts of 10, 20, 30, 40 over two instances add up to 40 and 60, giving "40.0/60.0".
        var counts = new long[instances];
        for (var i = 0; i < perWorker.Length; i++)
            counts[i % instances] += perWorker[i];
        // The minimum of 1 makes a phase without requests print zeros instead of dividing by zero.
        var total = Math.Max(1, counts.Sum());
        return string.Join("/", counts.Select(c => (c * 100.0 / total).ToString("0.0", CultureInfo.InvariantCulture)));
    }

    public void Finish()
    {
        sorted = latencies.ToArray();
        Array.Sort(sorted);
    }

    /// <summary>
    /// Takes the value at the nearest rank, without interpolation: for 5 latencies and p = 0.5,
    /// ceil(2.5) - 1 = 2 picks the third, and for 50 and p = 0.99 the index is 49, the largest.
    /// Gives NaN when there are no latencies.
    /// </summary>
    public double PercentileMs(double p)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }

    public void Print() =>
        Console.WriteLine($"{Name,-30} {sorted.Length,10} {Errors,7} {RequestsPerSecond,10:0} {PercentileMs(0.50),8:0.000} {PercentileMs(0.99),8:0.000}");
}

/// <summary>The game's request signature: MD5 of app id, time stamp and app secret, lower-case hex.</summary>
internal sealed class Signer(string appId, string appSecret)
{
    /// <summary>
    /// Holds the last signature made. Its Sign is null until the first call, which Apply tests for.
    /// </summary>
    private (long Second, string Timestamp, string Sign) current;

    /// <summary>
    /// Call it once per request: adding a header again would append a second value instead of
    /// replacing the first.
    /// </summary>
    public void Apply(HttpRequestMessage request)
    {
        // The signature covers only app id, time stamp and secret, so one per second serves every request.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var signed = current;
        if (signed.Second != now || signed.Sign is null)
        {
            var timestamp = now.ToString(CultureInfo.InvariantCulture);
            // The parts are joined without separators in this order, and the very string that is
            // hashed is also sent as X-Timestamp.
            signed = (now, timestamp, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(appId + timestamp + appSecret))));
            current = signed;
        }
        request.Headers.TryAddWithoutValidation("X-App-Id", appId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", signed.Timestamp);
        request.Headers.TryAddWithoutValidation("X-Sign", signed.Sign);
    }
}

/// <summary>
/// Urls is null for the embedded server. Parse makes sure that CompareUrls comes only with Urls,
/// and that AppSecret is set whenever Urls is, which the main code relies on.
/// </summary>
internal sealed record LoadSettings(
    TimeSpan Duration, TimeSpan Warmup, TimeSpan Slice, int Connections, double SaveRatio,
    string[]? Urls, string[]? CompareUrls, string AppId, string? AppSecret, string WebClientId, string Workload,
    IReadOnlyList<CpuWatch> CpuWatches, string? PostgresStats, int Sources)
{
    /// <summary>
    /// Gives null after printing the help or a message about a bad argument, so the caller stops
    /// before any server is started or contacted.
    /// </summary>
    public static LoadSettings? Parse(string[] args)
    {
        var duration = 20.0;
        var warmup = 2.0;
        var slice = 1.0;
        var connections = 32;
        var saveRatio = 0.5;
        string? url = null, compareUrl = null, appSecret = null;
        var appId = TavloServerOptions.DefaultAppId;
        var webClientId = TavloServerOptions.DefaultWebClientId;
        var workload = "saves";
        var watches = new List<CpuWatch>();
        string? postgresStats = null;
        var sources = 0;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the value is not read as an option
            // next. When none follows, the index has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--duration": duration = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--slice": slice = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--connections": connections = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--save-ratio": saveRatio = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--url": url = Next(); break;
                    case "--compare-url": compareUrl = Next(); break;
                    case "--app-id": appId = Next(); break;
                    case "--app-secret": appSecret = Next(); break;
                    case "--web-client-id": webClientId = Next(); break;
                    case "--workload": workload = Next(); break;
                    case "--cpu-watch": watches.Add(CpuWatch.Parse(Next())); break;
                    case "--pg-stats": postgresStats = Next(); break;
                    case "--sources": sources = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--help" or "-h":
                        Console.WriteLine("Tavlo.LoadGen [--duration SECONDS (20)] [--warmup SECONDS (2)] [--slice SECONDS (1)] [--connections N (32)] [--save-ratio 0..1 (0.5)] [--workload saves|payments]");
                        Console.WriteLine("              [--url LOOPBACK_URL[,LOOPBACK_URL…] [--compare-url LOOPBACK_URL,…] --app-id ID --app-secret SECRET [--web-client-id ID]]");
                        Console.WriteLine("              [--cpu-watch NAME=PID|NAME=tree:PID …] [--pg-stats NPGSQL_CONNECTION_STRING] [--sources N (one per 16 connections)]");
                        return null;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                // Gathers bad numbers, missing values, unknown options and malformed --cpu-watch
                // texts into one message without a stack trace.
                Console.Error.WriteLine(e.Message);
                return null;
            }
        }
        if (duration is <= 0 or > 3600 || warmup is < 0 or > 600 || slice is < 0.1 or > 3600 || connections is < 1 or > 1024 || saveRatio is < 0 or > 1)
        {
            Console.Error.WriteLine("duration 0-3600 s, warm-up 0-600 s, slice 0.1-3600 s, connections 1-1024, save ratio 0-1");
            return null;
        }
        if (workload is not ("saves" or "payments"))
        {
            Console.Error.WriteLine("--workload is saves or payments");
            return null;
        }
        string[]? urls = null, compareUrls = null;
        // Payments address only the --url set, so a second set would have no payments sent to it.
        if (compareUrl is not null && (url is null || workload != "saves"))
        {
            Console.Error.WriteLine("--compare-url needs --url, and the saves workload");
            return null;
        }
        if (url is not null)
        {
            // Request paths are appended with their own leading slash, so a trailing one here
            // would be doubled.
            urls = url.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => u.TrimEnd('/')).ToArray();
            compareUrls = compareUrl?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => u.TrimEnd('/')).ToArray();
            // Load goes to this machine only.
            foreach (var one in urls.Concat(compareUrls ?? []))
            {
                // Every address of both lists must pass, and one that is not an absolute URI is
                // refused as well. The brackets are trimmed so that an IPv6 host parses as an
                // address.
                if (!Uri.TryCreate(one, UriKind.Absolute, out var uri) || !(uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))))
                {
                    Console.Error.WriteLine("--url must be loopback addresses (127.0.0.0/8, localhost or [::1])");
                    return null;
                }
            }
            if (string.IsNullOrEmpty(appSecret))
            {
                Console.Error.WriteLine("--url needs --app-secret (the server's app secret)");
                return null;
            }
        }
        // Without --sources, the count is the connections divided by 16, rounded up: 32 gives 2
        // and 33 gives 3. The cap of 200 keeps the last part of the source address at 9 + 199 =
        // 208 or less, within an octet.
        return new LoadSettings(TimeSpan.FromSeconds(duration), TimeSpan.FromSeconds(warmup), TimeSpan.FromSeconds(slice), connections, saveRatio, urls, compareUrls, appId, appSecret, webClientId, workload,
            watches, postgresStats, sources > 0 ? Math.Min(sources, 200) : Math.Max(1, (connections + 15) / 16));
    }
}
