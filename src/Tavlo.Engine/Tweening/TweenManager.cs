/*
 * Takes tweens from a pool, steps them on each Advance and pools them again once they end. The
 * factory methods fill in a tween and add it to the active list; most start values are read later,
 * on the first step after the delay. Kill and Finish only clear IsActive, and the compaction at
 * the end of Advance is what removes a tween from the list. Because of that, callbacks and setters
 * can start or kill tweens while the list is being walked.
 */
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Tweening;

/// <summary>Runs tweens after the components' frame step. Nothing cancels a tween unless asked.</summary>
public sealed class TweenManager
{
    // Sized for the busiest moments of play (a long chain with a clear and a reward flight), so they do not grow then.
    private readonly List<Tween> _active = new(256);
    private readonly Stack<Tween> _free = new(256);
    private int _nextId;

    /// <summary>
    /// Includes tweens that have ended but have not yet been removed by Advance.
    /// </summary>
    public int ActiveCount => _active.Count;

    private Tween Make(TweenKind kind, object target, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        // Clears the callbacks, loops, delay and ease left by the previous use. From and to values
        // are not cleared, so each factory must set those its kind needs.
        t.Reset();
        t.Kind = kind;
        t.Target = target;
        t.Duration = Math.Max(0, duration);
        // A new number for each use lets the holder of an old reference see that the object now
        // runs another animation.
        t.Id = ++_nextId;
        t.IsActive = true;
        _active.Add(t);
        return t;
    }

    public Tween Move(Transform target, Vector3 to, float duration)
    {
        var t = Make(TweenKind.Position, target, duration);
        t.TargetTransform = target; t.ToV = to;
        return t;
    }

    public Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        var t = Make(TweenKind.LocalPosition, target, duration);
        t.TargetTransform = target; t.ToV = to;
        return t;
    }

    /// <summary>Moves through the points along straight segments (world space, or local with <paramref name="local"/>).</summary>
    public Tween Path(Transform target, ReadOnlySpan<Vector3> points, float duration, bool local = false)
    {
        var t = Make(local ? TweenKind.LocalPath : TweenKind.Path, target, duration);
        t.TargetTransform = target;
        // Both arrays are indexed together, so they grow together. They may be longer than the
        // path; PathCount marks the part in use.
        if (t.PathPoints.Length < points.Length)
        {
            t.PathPoints = new Vector3[points.Length];
            t.PathLengths = new float[points.Length];
        }
        points.CopyTo(t.PathPoints);
        t.PathCount = points.Length;
        return t;
    }

    /// <summary>Turns to an absolute rotation given as Euler degrees.</summary>
    public Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, bool local = false)
    {
        var t = Make(local ? TweenKind.LocalRotation : TweenKind.Rotation, target, duration);
        t.TargetTransform = target; t.ToQ = MathUtil.FromEuler(eulerDegrees);
        return t;
    }

    /// <summary>Turns by an Euler delta relative to the rotation at start, about the object's own axes.</summary>
    public Tween RotateBy(Transform target, Vector3 eulerDelta, float duration)
    {
        // The delta stays in Euler degrees because Apply scales it before converting; a full 360°
        // turn made into a quaternion first would be no turn at all.
        var t = Make(TweenKind.LocalRotateBy, target, duration);
        t.TargetTransform = target; t.ToV = eulerDelta;
        return t;
    }

    public Tween Scale(Transform target, Vector3 to, float duration)
    {
        var t = Make(TweenKind.Scale, target, duration);
        t.TargetTransform = target; t.ToV = to;
        return t;
    }

    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    public Tween Fade(IAlphaTarget target, float to, float duration)
    {
        var t = Make(TweenKind.Alpha, target, duration);
        t.TargetAlpha = target; t.ToF = to;
        return t;
    }

    /// <summary>Animates a number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="target"/> identifies it for Kill.</summary>
    public Tween Float(object target, float from, float to, float duration, Action<float> setter)
    {
        // The start value is set here because CaptureStart reads nothing for this kind.
        var t = Make(TweenKind.Float, target, duration);
        t.FloatSetter = setter; t.FromF = from; t.ToF = to;
        return t;
    }

    /// <summary>Stops every tween on <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and call back.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // The count is read afresh on each pass, so a tween on the same target started by a
        // completion callback is also finished in this call.
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            n++;
            if (complete) Finish(t);
            else t.IsActive = false;
        }
        return n;
    }

    public void Kill(Tween tween, bool complete = false)
    {
        // A pooled tween is active again once reused, so compare Id before passing a reference
        // that was kept for long.
        if (!tween.IsActive) return;
        if (complete) Finish(tween);
        else tween.IsActive = false;
    }

    internal void KillTarget(Transform target)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            // Also matches number tweens that were given this transform as their identifying
            // target. Completion callbacks do not run.
            if (t.IsActive && (ReferenceEquals(t.TargetTransform, target) || ReferenceEquals(t.Target, target))) t.IsActive = false;
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void Advance(float dt, float unscaledDt)
    {
        // Tweens added during this loop lie past the count and take their first step in the next
        // call.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsActive) continue;
            // Ends without applying a value or running the completion callback, since the object
            // is gone.
            if (t.TargetTransform != null && t.TargetTransform.GameObject.IsDestroyed) { t.IsActive = false; continue; }
            t.Elapsed += t.Unscaled ? unscaledDt : dt;
            if (t.Elapsed < t.Delay) continue;
            if (!t.StartedValues) t.CaptureStart();
            var run = t.Elapsed - t.Delay;
            // A zero duration skips this branch, which avoids the division and completes the loop
            // at once.
            if (t.Duration > 0 && run < t.Duration)
            {
                var p = run / t.Duration;
                // Odd loops run backwards: 0.5 s into a 2 s loop, p goes from 0.25 to 0.75.
                if (t.LoopMode == LoopType.Yoyo && (t.LoopIndex & 1) == 1) p = 1 - p;
                t.Apply(Easing.Evaluate(t.EaseType, p));
                continue;
            }
            // One loop done.
            if (t.Loops < 0 || t.LoopIndex + 1 < t.Loops)
            {
                t.LoopIndex++;
                // Carries the overshoot over: with a duration of 1 and run at 1.25, the next loop
                // starts 0.25 in. Starting from Delay keeps the delay from repeating. At most one
                // loop ends per call.
                t.Elapsed = t.Delay + (t.Duration > 0 ? run - t.Duration : 0);
                if (t.LoopMode == LoopType.Restart) t.Apply(0);
                else t.Apply((t.LoopIndex & 1) == 1 ? 1 : 0);
                continue;
            }
            Finish(t);
        }
        // Recycle finished tweens, keeping order of the rest.
        var w = 0;
        // Walks the whole list, including tweens added during the step. Live ones slide down to
        // index w, so a, ended, b becomes a, b and the leftover tail is cut off.
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive) _active[w++] = t;
            else _free.Push(t);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Finish(Tween t)
    {
        // A tween can be completed before its delay has passed, and would otherwise use start
        // values or path lengths from an earlier use.
        if (!t.StartedValues) t.CaptureStart();
        // A yoyo ending on an odd loop index finishes where it began: with two loops the last
        // index is 1, so the end fraction is 0.
        var endP = t.LoopMode == LoopType.Yoyo && (t.LoopIndex & 1) == 1 ? 0f : 1f;
        t.Apply(Easing.Evaluate(t.EaseType, endP));
        // Cleared before the callback, so a callback that kills the same target does not finish
        // this tween again.
        t.IsActive = false;
        var cb = t.Completed;
        t.Completed = null;
        if (cb != null)
        {
            // An exception is logged here so that the remaining tweens still get their step.
            try { cb(); }
            catch (Exception ex) { Log.Error($"Tween completion failed: {ex}"); }
        }
    }
}
