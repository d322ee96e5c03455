/*
 * Runs a load test with faults: players save, buy and redeem against two server processes on one
 * database while RunAsync kills and restarts one process after another. PlayAsync notes in its
 * Player what was acknowledged, and Call repeats a request whose connection failed. The kill loop
 * and the players share the urls array, where null means that the instance is down, and the list
 * of codes, which is guarded by a lock. Once the players have stopped, CheckAsync compares their
 * notes with the answers of both instances and with the tables. Processes, folder and schema are
 * removed at the end, also after a failure.
 */
using System.Collections.Concurrent;
using Npgsql;

namespace Tavlo.TestSupport;

/// <summary>
/// The wait before each kill is drawn between the two gaps. Without a seed one is drawn and
/// reported; giving it again repeats the random choices, but not the timing between players and
/// kills.
/// </summary>
public sealed record FaultRunSettings(
    string ConnectionString, int Kills = 20, int Players = 8, int Codes = 4, int CodeUses = 3,
    double MinGapSeconds = 0.3, double MaxGapSeconds = 1.5, int? Seed = null);

public sealed record FaultRunResult(
    int Seed, int Kills, long Operations, long ClientRetries, long SavesAcked, long PaymentsAcked, long PaidOrders,
    long RedemptionsAcked, long RedemptionRows, long RepliesLost, int LostSaves, int LostPayments, int LostRedemptions,
    int DoubleGrants, int OverLimit, IReadOnlyList<string> Problems)
{
    /// <summary>
    /// Rests on the problem list alone, so a check that raises one of the counters must also add a
    /// problem, or the run still passes.
    /// </summary>
    public bool Passed => Problems.Count == 0;

    public override string ToString() =>
        $"seed {Seed}: {Kills} kills, {Operations} operations, {ClientRetries} client retries after a refused or cut connection; "
        + $"saves acknowledged {SavesAcked}, lost {LostSaves}; payments acknowledged {PaymentsAcked} (paid orders in the database {PaidOrders}), lost {LostPayments}; "
        + $"redemptions acknowledged {RedemptionsAcked} (rows {RedemptionRows}, replies lost to a kill {RepliesLost}), lost {LostRedemptions}; "
        + $"double grants {DoubleGrants}; uses beyond a code's limit {OverLimit}; problems {Problems.Count}";
}

/// <summary>
/// Two server instances on one PostgreSQL database; players save, buy and redeem through whichever
/// instance is up while one instance after another is killed (SIGKILL) at random moments and started
/// again. A request cut by a kill is sent again to an instance that is up, as a client behind a load
/// balancer would. At the end the database is compared with what was acknowledged.
/// </summary>
public static class FaultRunner
{
    /// <summary>
    /// The order and the store purchase both use this product, so a purchase always matches the
    /// order it is made for.
    /// </summary>
    private const string Product = "com.quintaro.gp99";

    public static async Task<FaultRunResult> RunAsync(FaultRunSettings settings, TextWriter log)
    {
        var seed = settings.Seed ?? Random.Shared.Next();
        // Used by the kill loop only. Random does not support use from several threads at once, so
        // each player gets its own.
        var random = new Random(seed);
        // Five random bytes give ten hex digits, so runs on the same database keep apart. The
        // result starts with a letter and can stand unquoted in SQL.
        var schema = "fault_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));
        // With the search path set, table names without a schema resolve to this run's schema, for
        // the servers and for the checks below.
        var connectionString = settings.ConnectionString + ";Search Path=" + schema;
        var folder = Path.Combine(Path.GetTempPath(), "tavlo-fault-" + schema);
        var deployment = new Deployment(connectionString, folder);
        var problems = new ConcurrentQueue<string>();
        var instances = new ServerProcess?[2];
        // Holds null while an instance is down. The kill loop writes it and the players read it,
        // through Volatile so that a change is seen promptly.
        var urls = new string?[2];
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30), ConnectTimeout = TimeSpan.FromSeconds(2) })
        {
            // A request that runs out of time surfaces as TaskCanceledException, which Call treats
            // like a cut connection.
            Timeout = TimeSpan.FromSeconds(15),
        };
        long operations = 0, retries = 0, repliesLost = 0;
        try
        {
            // One after the other: the first creates the schema.
            for (var i = 0; i < 2; i++)
            {
                instances[i] = await ServerProcess.StartAsync(deployment.Environment(i));
                urls[i] = instances[i]!.BaseUrl;
            }
            log.WriteLine($"Fault run, seed {seed}: instances at {urls[0]} and {urls[1]}, schema {schema}");

            // New codes arrive with every kill, so that redemptions (and codes running out) go on across all of them.
            var codes = new List<string>();
            // The round number keeps codes unique: round 0 comes before play and round k + 1
            // before kill k, giving names such as FAULT3X1.
            async Task AddCodesAsync(int round)
            {
                await using var setup = new NpgsqlConnection(connectionString);
                await setup.OpenAsync();
                var added = new List<string>();
                for (var c = 0; c < settings.Codes; c++)
                {
                    var code = $"FAULT{round}X{c}";
                    await using var insert = new NpgsqlCommand(
                        "INSERT INTO gift_codes(code, reward, total_uses, used_count, expires_at, created_at) VALUES (@code, '{\"coin\":5}', @uses, 0, NULL, 0)", setup);
                    insert.Parameters.AddWithValue("code", code);
                    insert.Parameters.AddWithValue("uses", (long)settings.CodeUses);
                    await insert.ExecuteNonQueryAsync();
                    added.Add(code);
                }
                // Codes become visible to the players only after their rows are inserted, so a
                // player cannot draw one that the database does not have yet.
                lock (codes)
                    codes.AddRange(added);
            }
            string PickCode(Random r)
            {
                // Draws from the newest two rounds. With 4 codes a round and 12 in the list, the
                // index is 11 minus 0 to 7, so 4 to 11; with only the first round it is 0 to 3. At
                // least one code must exist.
                lock (codes)
                    return codes[codes.Count - 1 - r.Next(Math.Min(codes.Count, 2 * settings.Codes))];
            }
            await AddCodesAsync(0);

            string PickUrl(Random r)
            {
                while (true)
                {
                    // Starts at a random instance and falls back to the other one, so load is
                    // spread while both are up and moves over while one is down.
                    var first = r.Next(2);
                    var url = Volatile.Read(ref urls[first]) ?? Volatile.Read(ref urls[1 - first]);
                    if (url is not null)
                        return url;
                    Thread.Sleep(10);
                }
            }

            // Sends until an instance answers; a refused or cut connection goes to another instance.
            async Task<Reply> Call(Random r, Func<string, Task<Reply>> send, Action? lost = null)
            {
                // The attempt limit applies to all four exception types, as the type pattern is
                // evaluated before the "and". Attempts 0 to 499 are repeated; a failure after that
                // leaves the method and ends the player's task.
                for (var attempt = 0; ; attempt++)
                {
                    var url = PickUrl(r);
                    try
                    {
                        var reply = await send(url);
                        // A server error is an answer and not a cut connection, so it is recorded
                        // as a problem and returned without another attempt.
                        if (reply.Status >= 500)
                            problems.Enqueue($"HTTP {reply.Status} from {url}: {reply.Body}");
                        return reply;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException && attempt < 500)
                    {
                        Interlocked.Increment(ref retries);
                        // Tells the caller that an attempt ended without an answer. The request
                        // may or may not have been carried out, which matters when a later answer
                        // is judged.
                        lost?.Invoke();
                        await Task.Delay(10);
                    }
                }
            }

            var players = new List<Player>();
            for (var p = 0; p < settings.Players; p++)
            {
                var client = new SignedClient(http, deployment.AppId, deployment.AppSecret, deployment.WebClientId);
                // Both instances are up at this point, so players sign in at them in turn and each
                // instance has sessions that the other must accept later.
                var userId = await client.SignInAsync(urls[p % 2]!);
                // The kill loop uses the seed itself and player p uses seed + 1 + p: with seed
                // 100, players 0 and 1 get 101 and 102. No two share a sequence.
                players.Add(new Player(p, userId, client, new Random(seed + 1 + p)));
            }

            var stop = 0;
            // Does one operation at a time until stopped, so a player's own fields need no lock.
            // An operation under way is finished first, including its retries.
            async Task PlayAsync(Player player)
            {
                var r = player.Random;
                while (Volatile.Read(ref stop) == 0)
                {
                    Interlocked.Increment(ref operations);
                    // Half of the rolls save, a quarter buy and a quarter redeem; 0.6, for
                    // example, is a purchase.
                    var roll = r.NextDouble();
                    if (roll < 0.5)
                    {
                        // The number rises with every save, so the newest stored value can be
                        // recognized: player 3's 17th save is "3:17". It is fixed before the call,
                        // so a retry sends the same value.
                        var value = ++player.SaveCounter;
                        var reply = await Call(r, url => player.Client.SendAsync(url, HttpMethod.Post, "api/v1/gamedata/save",
                            new { key = "progress", value = player.Index + ":" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
                        if (reply.Ok)
                            player.SaveAcked = value;
                        else
                            problems.Enqueue($"save refused: {reply.Body}");
                    }
                    else if (roll < 0.75)
                    {
                        var created = await Call(r, url => player.Client.SendAsync(url, HttpMethod.Post, "api/v1/recharge/create", new { product_id = Product }));
                        if (!created.Ok)
                        {
                            problems.Enqueue($"create refused: {created.Body}");
                            continue;
                        }
                        var orderNo = created.Str("order_no");
                        // The store call returns bare JSON, so it is wrapped as a successful Reply
                        // to go through the same retry loop as the other requests.
                        var purchase = await Call(r, async url =>
                        {
                            var p = await player.Client.StoreAsync(url, "sandbox/billing/purchases",
                                new { product_id = Product, obfuscated_account_id = orderNo });
                            return new Reply(200, 0, "ok", p.GetProperty("purchase"), "");
                        });
                        var token = purchase.Str("purchase_token");
                        // The client may send its submit more than once (a retry after a lost answer, a restore).
                        var sends = 1 + r.Next(3);
                        for (var s = 0; s < sends; s++)
                        {
                            // About one send in four takes the recovery path, which names no
                            // order, so the server has to find it by the token. The choice is made
                            // outside the lambda, so a retry keeps to the same path.
                            var recover = r.Next(4) == 0;
                            var reply = await Call(r, url => recover
                                ? player.Client.SendAsync(url, HttpMethod.Post, "api/v1/recharge/recover",
                                    new { product_id = Product, purchase_token = token, order_id = "", client_trace_id = "fault" })
                                : player.Client.SendAsync(url, HttpMethod.Post, "api/v1/recharge/submit",
                                    new { order_no = orderNo, product_id = Product, purchase_token = token, order_id = "" }));
                            if (!reply.Ok || !reply.Bool("verified"))
                            {
                                problems.Enqueue($"{(recover ? "recover" : "submit")} of a purchased order not verified: {reply.Body}");
                                continue;
                            }
                            // Repeated sends add the same pair again. CheckAsync groups by token,
                            // and only different order numbers for one token count against the
                            // server.
                            player.Grants.Add((token, reply.Str("order_no")));
                        }
                    }
                    else
                    {
                        var code = PickCode(r);
                        var lost = false;
                        // One request id for every attempt: a retry after a cut answer gets the first answer again.
                        var requestId = Guid.NewGuid().ToString("N");
                        var reply = await Call(r, url => player.Client.SendAsync(url, HttpMethod.Post, "api/v1/redeem", new { code, request_id = requestId }), () => lost = true);
                        if (reply.Ok)
                        {
                            // Each redemption uses a new request id, so a second success for the
                            // same code cannot be a replay of the first answer.
                            if (!player.Redeemed.Add(code))
                                problems.Enqueue($"player {player.Index} was given {code} twice");
                        }
                        else if (reply.Message == "code_already_redeemed" && lost && !player.Redeemed.Contains(code))
                        {
                            // The first attempt committed, its answer died with the instance.
                            Interlocked.Increment(ref repliesLost);
                            // Put among the redeemed codes, so that CheckAsync looks for its row,
                            // and among the unacknowledged ones, so that it is not counted as
                            // acknowledged.
                            player.Redeemed.Add(code);
                            player.RedeemedUnacknowledged.Add(code);
                        }
                        else if (reply.Message is not ("code_already_redeemed" or "code_exhausted"))
                        {
                            // A code already redeemed or used up is a normal refusal here, because
                            // players draw from a small shared set; anything else is a problem.
                            problems.Enqueue($"redeem: {reply.Body}");
                        }
                    }
                }
            }

            var playing = players.Select(p => Task.Run(() => PlayAsync(p))).ToArray();
            for (var k = 0; k < settings.Kills; k++)
            {
                // With gaps of 0.3 and 1.5 and a draw of 0.5, the wait is 0.3 + 0.5 * 1.2 = 0.9
                // seconds.
                await Task.Delay(TimeSpan.FromSeconds(settings.MinGapSeconds + random.NextDouble() * (settings.MaxGapSeconds - settings.MinGapSeconds)));
                await AddCodesAsync(k + 1);
                var victim = random.Next(2);
                var process = instances[victim]!;
                // The kill comes before the address is cleared, so requests are still under way or
                // just being sent. Clearing it first would steer players away and cut fewer of
                // them.
                process.Kill();
                Volatile.Write(ref urls[victim], null);
                await process.DisposeAsync();
                // The loop waits for the restart before it goes on, so it has only one instance
                // down at a time. The address is published after that, as the new process may have
                // another one.
                instances[victim] = await ServerProcess.StartAsync(deployment.Environment(victim));
                Volatile.Write(ref urls[victim], instances[victim]!.BaseUrl);
                log.WriteLine($"  kill {k + 1}/{settings.Kills}: instance {victim} (pid {process.Pid}) killed and started again, {Interlocked.Read(ref operations)} operations so far");
            }
            // Gives the players a moment with both instances running after the last restart.
            await Task.Delay(TimeSpan.FromSeconds(0.5));
            Volatile.Write(ref stop, 1);
            // After this the players' notes and the counters no longer change, so CheckAsync can
            // read them without locks. An exception that ended a player is thrown again here.
            await Task.WhenAll(playing);

            return await CheckAsync(settings, seed, connectionString, players, problems, operations, retries, repliesLost, urls);
        }
        finally
        {
            // An entry is null if starting that instance failed. The processes are stopped before
            // their folder and schema are removed, as they may still be using both.
            foreach (var instance in instances)
            {
                if (instance is not null)
                    await instance.DisposeAsync();
            }
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            await DropSchemaAsync(settings.ConnectionString, schema);
        }
    }

    /// <summary>
    /// Expects the players to have stopped and both instances to be up, since it asks each of them
    /// for its current answer.
    /// </summary>
    private static async Task<FaultRunResult> CheckAsync(
        FaultRunSettings settings, int seed, string connectionString, List<Player> players, ConcurrentQueue<string> problems,
        long operations, long retries, long repliesLost, string?[] urls)
    {
        int lostSaves = 0, lostPayments = 0, lostRedemptions = 0, doubleGrants = 0, overLimit = 0;
        long paymentsAcked = 0, redemptionsAcked = 0;
        await using var db = new NpgsqlConnection(connectionString);
        await db.OpenAsync();

        foreach (var player in players)
        {
            // What every instance answers now, and what the database holds, is the last acknowledged save.
            for (var i = 0; i < 2; i++)
            {
                var load = await player.Client.SendAsync(urls[i]!, HttpMethod.Get, "api/v1/gamedata/load?key=progress", null);
                // Reads the number after the colon, so "3:17" gives 17, and takes a missing or
                // refused save as 0. Only a number below the acknowledged one counts as lost.
                var counter = load.Ok && load.Bool("exists") ? long.Parse(load.Str("value").Split(':')[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
                if (counter < player.SaveAcked)
                {
                    lostSaves++;
                    problems.Enqueue($"player {player.Index}: instance {i} loads save {counter}, {player.SaveAcked} was acknowledged");
                }
            }

            // The client grants once per order; a token answered for two orders would be granted twice.
            foreach (var group in player.Grants.GroupBy(g => g.Token))
            {
                // Counts a token once per player, however many of its submits were answered.
                paymentsAcked++;
                var orders = group.Select(g => g.OrderNo).Distinct().ToList();
                if (orders.Count > 1)
                {
                    doubleGrants++;
                    problems.Enqueue($"purchase token answered as paid for orders {string.Join(", ", orders)}");
                }
                await using var paid = new NpgsqlCommand("SELECT status FROM orders WHERE order_no = @order AND purchase_token = @token", db);
                paid.Parameters.AddWithValue("order", orders[0]);
                paid.Parameters.AddWithValue("token", group.Key);
                // A missing row gives null, which also differs from "paid", so an order that is
                // gone and one in another state are both reported.
                if (await paid.ExecuteScalarAsync() as string != "paid")
                {
                    lostPayments++;
                    problems.Enqueue($"order {orders[0]} was acknowledged as paid but is not paid in the database");
                }
            }

            foreach (var code in player.Redeemed)
            {
                redemptionsAcked += player.RedeemedUnacknowledged.Contains(code) ? 0 : 1;
                await using var row = new NpgsqlCommand("SELECT COUNT(*) FROM gift_redemptions WHERE code = @code AND user_id = @user", db);
                row.Parameters.AddWithValue("code", code);
                row.Parameters.AddWithValue("user", player.UserId);
                // Exactly one row is expected, so a redemption recorded twice is reported here as
                // well as a missing one.
                if ((long)(await row.ExecuteScalarAsync())! != 1)
                {
                    lostRedemptions++;
                    problems.Enqueue($"player {player.Index}: {code} acknowledged but not recorded");
                }
            }
        }

        long Scalar(string sql)
        {
            using var command = new NpgsqlCommand(sql, db);
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var paidOrders = Scalar("SELECT COUNT(*) FROM orders WHERE status = 'paid'");
        var consumed = Scalar("SELECT COUNT(*) FROM store_purchases WHERE consumed = 1");
        // Covers the whole schema, including purchases whose answer no player received. A
        // difference in either direction adds one to the double grants, however large it is; the
        // message gives both totals.
        if (paidOrders != consumed)
        {
            doubleGrants++;
            problems.Enqueue($"{paidOrders} paid orders but {consumed} consumed store purchases");
        }
        var redemptionRows = Scalar("SELECT COUNT(*) FROM gift_redemptions");
        // Counts codes and not uses. A code is included if it went over its limit or if its
        // counter and its rows disagree, such as 3 uses counted with 2 rows.
        overLimit = (int)Scalar("SELECT COUNT(*) FROM gift_codes c WHERE c.used_count > c.total_uses OR c.used_count <> (SELECT COUNT(*) FROM gift_redemptions r WHERE r.code = c.code)");
        if (overLimit > 0)
            problems.Enqueue($"{overLimit} gift codes used beyond their limit or with a count that differs from their redemptions");

        // The acknowledged saves are the sum of each player's last acknowledged number: 12 and 9
        // give 21. That equals the number of acknowledged saves as long as none was refused.
        return new FaultRunResult(seed, settings.Kills, operations, retries, players.Sum(p => p.SaveAcked == 0 ? 0 : 1L * p.SaveAcked), paymentsAcked, paidOrders,
            redemptionsAcked, redemptionRows, repliesLost, lostSaves, lostPayments, lostRedemptions, doubleGrants, overLimit, problems.ToList());
    }

    /// <summary>
    /// Runs in the finally block, so a database error is swallowed here; thrown from there, it
    /// would replace the result or the exception that ended the run.
    /// </summary>
    private static async Task DropSchemaAsync(string connectionString, string schema)
    {
        try
        {
            await using var db = new NpgsqlConnection(connectionString);
            await db.OpenAsync();
            // The name is ours (letters, digits, "_").
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", db);
            await drop.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException)
        {
        }
    }

    /// <summary>
    /// What one player did and was told. Only its own PlayAsync loop writes it, and CheckAsync
    /// reads it after that loop has ended.
    /// </summary>
    private sealed class Player(int index, string userId, SignedClient client, Random random)
    {
        public int Index { get; } = index;
        public string UserId { get; } = userId;
        public SignedClient Client { get; } = client;
        public Random Random { get; } = random;
        /// <summary>
        /// The last number sent, raised before the answer is known, so it can be ahead of SaveAcked
        /// but not behind it.
        /// </summary>
        public long SaveCounter;
        public long SaveAcked;
        public List<(string Token, string OrderNo)> Grants { get; } = [];
        public HashSet<string> Redeemed { get; } = [];
        /// <summary>
        /// A subset of Redeemed: codes whose success is known only from a later refusal.
        /// </summary>
        public HashSet<string> RedeemedUnacknowledged { get; } = [];
    }
}
