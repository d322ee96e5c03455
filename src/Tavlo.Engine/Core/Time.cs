namespace Tavlo.Engine.Core;

/// <summary>Frame clock: scaled game time and unscaled real time.</summary>
public sealed class FrameTime
{
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeExact { get; private set; }
    public double UnscaledTimeExact { get; private set; }
    public float Time => (float)TimeExact;
    public float UnscaledTime => (float)UnscaledTimeExact;
    public long FrameCount { get; private set; }
    /// <summary>Frame rate the program asks the window for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTimeExact += unscaledDelta;
        TimeExact += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The wall clock, behind an interface so tests can move it.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

public sealed class FakeClock : IClock
{
    public FakeClock(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public FakeClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }
    public DateTime UtcNow { get; set; }
    /// <summary>Local time; the fake clock's zone is fixed at UTC so tests do not depend on the machine.</summary>
    public DateTime Now => DateTime.SpecifyKind(UtcNow, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}
