/*
 * Keeps the time as UTC ticks in one field, read and advanced atomically, so it stands still until
 * a test moves it.
 */
namespace Tavlo.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public long UnixNow => GetUtcNow().ToUnixTimeSeconds();
}
