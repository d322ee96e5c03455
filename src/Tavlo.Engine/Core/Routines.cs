using System.Collections;

namespace Tavlo.Engine.Core;

/// <summary>Something a routine can wait for. Begin runs once when yielded; the routine resumes once KeepWaiting is false.</summary>
public abstract class WaitInstruction
{
    protected internal virtual void Begin(World world) { }
    protected internal abstract bool KeepWaiting(World world);
}

/// <summary>Waits in game seconds (follows the time scale).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    private double _end;
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    protected internal override void Begin(World world) => _end = world.Time.TimeExact + Seconds;
    // A tiny tolerance keeps float-summed frame times from costing an extra frame.
    protected internal override bool KeepWaiting(World world) => world.Time.TimeExact + 1e-6 < _end;
}

/// <summary>Waits in real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    private double _end;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    protected internal override void Begin(World world) => _end = world.Time.UnscaledTimeExact + Seconds;
    protected internal override bool KeepWaiting(World world) => world.Time.UnscaledTimeExact + 1e-6 < _end;
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitFrames : WaitInstruction
{
    private long _target;
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
    protected internal override void Begin(World world) => _target = world.Time.FrameCount + Frames;
    protected internal override bool KeepWaiting(World world) => world.Time.FrameCount < _target;
}

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    protected internal override bool KeepWaiting(World world) => !_condition();
}

public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    protected internal override bool KeepWaiting(World world) => _condition();
}

/// <summary>A running routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Routine : WaitInstruction
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitInstruction? Waiting;
    internal RoutineRunner? Runner;
    internal long AdvancedFrame = -1;

    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }
    /// <summary>The exception that ended the routine, if any (it is also logged).</summary>
    public Exception? Error { get; internal set; }

    protected internal override bool KeepWaiting(World world) => !IsDone;
}

/// <summary>Steps the routines of one component once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly Component _host;
    private readonly List<Routine> _routines = new();
    private bool _registered;

    public RoutineRunner(Component host) => _host = host;

    public Routine Start(IEnumerator body)
    {
        var r = new Routine { Runner = this };
        r.Frames.Push(body);
        if (!_host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{_host.GameObject.Name}' is inactive.");
            r.IsDone = true;
            r.WasStopped = true;
            return r;
        }
        _routines.Add(r);
        if (!_registered)
        {
            _registered = true;
            _host.World.RegisterRunner(this);
        }
        // Like a direct call: runs to its first wait at once.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.WasStopped = true;
        r.Waiting = null;
        DisposeFrames(r);
    }

    // Disposing runs the iterators' finally blocks, so an abandoned routine can cancel what it started.
    private static void DisposeFrames(Routine r)
    {
        while (r.Frames.Count > 0)
        {
            var frame = r.Frames.Pop();
            try { (frame as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Error($"Routine clean-up failed: {ex}"); }
        }
    }

    public void StopAll()
    {
        foreach (var r in _routines) Stop(r);
        _routines.Clear();
    }

    /// <summary>Returns false once nothing is left to run (the world then drops the runner).</summary>
    public bool Step()
    {
        if (_host.IsDestroyed || !_host.GameObject.ActiveInHierarchy)
        {
            StopAll();
        }
        else
        {
            var world = _host.World;
            var count = _routines.Count;
            for (var i = 0; i < count && i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.AdvancedFrame == world.Time.FrameCount) continue;
                if (r.Waiting != null && r.Waiting.KeepWaiting(world)) continue;
                r.Waiting = null;
                Advance(r);
            }
            _routines.RemoveAll(static r => r.IsDone);
        }
        if (_routines.Count == 0) { _registered = false; return false; }
        return true;
    }

    private void Advance(Routine r)
    {
        var world = _host.World;
        r.AdvancedFrame = world.Time.FrameCount;
        while (!r.IsDone && r.Frames.Count > 0)
        {
            var frame = r.Frames.Peek();
            bool moved;
            try { moved = frame.MoveNext(); }
            catch (Exception ex)
            {
                r.Error = ex;
                r.IsDone = true;
                DisposeFrames(r);
                Log.Error($"Routine of '{_host.GameObject.Name}' failed: {ex}");
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved) { r.Frames.Pop(); continue; }
            switch (frame.Current)
            {
                case null:
                    r.Waiting = NextFrame.Instance;
                    NextFrame.Instance.Begin(world);
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitInstruction wait:
                    wait.Begin(world);
                    r.Waiting = wait;
                    return;
                default:
                    r.Waiting = NextFrame.Instance;
                    return;
            }
        }
        if (r.Frames.Count == 0) r.IsDone = true;
    }

    /// <summary>Resumes on the next frame step.</summary>
    private sealed class NextFrame : WaitInstruction
    {
        public static readonly NextFrame Instance = new();
        protected internal override bool KeepWaiting(World world) => false;
    }
}
