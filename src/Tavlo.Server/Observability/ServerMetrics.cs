/*
 * Creates the game server's instruments once, on a single static meter, and gives the rest of the
 * server small static methods that record into them. For a game request, OperationOf turns the
 * path into an operation, and Answered uses that with the error, start time and context to choose
 * what to record. Orders, rate-limit refusals and refused connections have their own methods,
 * outside that path. The only state is the static instruments, which many requests may record into
 * at once without a lock.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Observability;

/// <summary>
/// The game's own counters and histograms (meter "Tavlo.Server"). Recording costs next to nothing while no
/// exporter listens, which is the embedded server's case.
/// </summary>
internal static class ServerMetrics
{
    /// <summary>
    /// Telemetry.Add subscribes to the meter by this name, so both sides must share the constant:
    /// instruments of a meter that was not added are not exported.
    /// </summary>
    public const string MeterName = "Tavlo.Server";

    /// <summary>
    /// Must stay above the instruments: their initialisers call it, and moved below them it would
    /// still be null, failing the type's initialisation on first use.
    /// </summary>
    private static readonly Meter Meter = new(MeterName);
    // Declared before the histograms that use it: static fields start in order.
    private static readonly double[] LatencyBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];

    private static readonly Counter<long> SignIns = Meter.CreateCounter<long>("tavlo.signins", description: "Sign-ins by result");
    private static readonly Counter<long> SessionsOpened = Meter.CreateCounter<long>("tavlo.sessions.opened", description: "Session tokens issued");
    private static readonly Counter<long> Saves = Meter.CreateCounter<long>("tavlo.gamedata.saves", description: "Cloud saves by result");
    private static readonly Counter<long> Loads = Meter.CreateCounter<long>("tavlo.gamedata.loads", description: "Cloud loads by result");
    /// <summary>
    /// Boundaries are in bytes and grow fourfold; a 5,000-byte body lands between 4096 and 16384,
    /// and anything over 262144 in the last, open bucket.
    /// </summary>
    private static readonly Histogram<long> SaveSize = Meter.CreateHistogram<long>("tavlo.gamedata.save.size", "By", "Request body of a cloud save",
        advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [256, 1024, 4096, 16384, 65536, 262144] });
    private static readonly Histogram<long> LoadSize = Meter.CreateHistogram<long>("tavlo.gamedata.load.size", "By", "Response body of a cloud load",
        advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [256, 1024, 4096, 16384, 65536, 262144] });
    /// <summary>
    /// Recorded in seconds, the unit of LatencyBuckets: an answer after 30 ms is 0.03 and falls
    /// between 0.025 and 0.05.
    /// </summary>
    private static readonly Histogram<double> SaveDuration = Meter.CreateHistogram<double>("tavlo.gamedata.save.duration", "s", "Time to answer a cloud save",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });
    private static readonly Histogram<double> LoadDuration = Meter.CreateHistogram<double>("tavlo.gamedata.load.duration", "s", "Time to answer a cloud load",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });
    private static readonly Counter<long> OrdersCreated = Meter.CreateCounter<long>("tavlo.orders.created", description: "Recharge orders created");
    private static readonly Counter<long> OrdersPaid = Meter.CreateCounter<long>("tavlo.orders.paid", description: "Recharge orders settled as paid");
    private static readonly Counter<long> PurchasesConsumed = Meter.CreateCounter<long>("tavlo.purchases.consumed", description: "Store purchases consumed by a settlement");
    private static readonly Counter<long> Redemptions = Meter.CreateCounter<long>("tavlo.redemptions", description: "Gift-code redemptions by result");
    private static readonly Counter<long> GiftCodeLimitHits = Meter.CreateCounter<long>("tavlo.giftcode.limit_hits", description: "Redemptions refused by the per-player limit on wrong codes");
    private static readonly Counter<long> Errors = Meter.CreateCounter<long>("tavlo.errors", description: "Refusals and faults of game requests by envelope code");
    private static readonly Counter<long> RateLimited = Meter.CreateCounter<long>("tavlo.rate_limited", description: "Requests refused by the per-address rate limits");
    private static readonly Counter<long> ConnectionsRefused = Meter.CreateCounter<long>("tavlo.connections.refused", description: "Connections closed at once: too many open from one address");

    /// <summary>The game operations whose answers are counted.</summary>
    public enum Operation
    {
        Other,
        SignIn,
        Save,
        Load,
        Redeem,
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "/api/v1/redeem/" with a trailing slash gives
    /// Other, as does a path without a value.
    /// </summary>
    public static Operation OperationOf(PathString path) => path.Value switch
    {
        "/api/v1/auth/google" => Operation.SignIn,
        "/api/v1/gamedata/save" => Operation.Save,
        "/api/v1/gamedata/load" => Operation.Load,
        "/api/v1/redeem" => Operation.Redeem,
        _ => Operation.Other,
    };

    /// <summary>One answered game request: null <paramref name="error"/> is success.</summary>
    public static void Answered(Operation operation, ApiError? error, long startTimestamp, HttpContext context)
    {
        var result = error?.Message ?? "ok";
        // Comes before the switch, so a refusal under Other is counted here too. A refused save
        // adds to both this counter and Saves; the Enabled test avoids building two tags nobody
        // reads.
        if (error is { } refusal && Errors.Enabled)
            Errors.Add(1, new KeyValuePair<string, object?>("code", refusal.Code), new KeyValuePair<string, object?>("message", refusal.Message));
        switch (operation)
        {
            case Operation.SignIn:
                SignIns.Add(1, new KeyValuePair<string, object?>("result", result));
                if (error is null)
                    SessionsOpened.Add(1);
                break;
            case Operation.Save:
                Saves.Add(1, new KeyValuePair<string, object?>("result", result));
                // A request without a Content-Length (a chunked one) leaves no size sample, so
                // this histogram can hold fewer entries than Saves. Refused saves are measured
                // too.
                if (SaveSize.Enabled && context.Request.ContentLength is { } sent)
                    SaveSize.Record(sent);
                SaveDuration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
                break;
            case Operation.Load:
                Loads.Add(1, new KeyValuePair<string, object?>("result", result));
                // Reads the response's own header, so the length must be set before Answered is
                // called; otherwise no size is recorded.
                if (LoadSize.Enabled && context.Response.ContentLength is { } answered)
                    LoadSize.Record(answered);
                LoadDuration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
                break;
            case Operation.Redeem:
                Redemptions.Add(1, new KeyValuePair<string, object?>("result", result));
                // Compared by code; on success the null error matches nothing. Such a refusal
                // raises three counters: Errors, Redemptions and this one.
                if (error?.Code == ApiErrors.TooManyCodeAttempts.Code)
                    GiftCodeLimitHits.Add(1);
                break;
        }
    }

    public static void OrderCreated() => OrdersCreated.Add(1);

    /// <summary>A submit or recovery that settled an order now: the order is paid and its store purchase consumed together.</summary>
    public static void OrderSettled(bool settledNow)
    {
        // Callers can pass either outcome; only true counts, which keeps the paid and consumed
        // totals rising in step.
        if (!settledNow)
            return;
        OrdersPaid.Add(1);
        PurchasesConsumed.Add(1);
    }

    /// <summary>
    /// RateLimitRefusal calls this before its delay, so a client that hangs up while waiting is
    /// still counted.
    /// </summary>
    public static void Limited(string policy) => RateLimited.Add(1, new KeyValuePair<string, object?>("policy", policy));

    /// <summary>
    /// Runs for each refused connection, whereas ConnectionLimiter's log line is throttled. It
    /// carries no address tag, so a flood from many addresses adds no new series.
    /// </summary>
    public static void ConnectionRefused() => ConnectionsRefused.Add(1);
}
