using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Tweening;

/// <summary>Anything with an opacity that a tween can fade.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

public enum TweenKind { Position, LocalPosition, Path, LocalPath, Rotation, LocalRotation, LocalRotateBy, Scale, Alpha, Float }
public enum LoopType { Restart, Yoyo }

/// <summary>
/// One animation. Start values are read when the delay has passed. Tween objects are pooled:
/// keep a reference only while <see cref="IsActive"/> and compare <see cref="Id"/> if you keep it longer.
/// </summary>
public sealed class Tween
{
    internal TweenKind Kind;
    internal Transform? TargetTransform;
    internal IAlphaTarget? TargetAlpha;
    internal Action<float>? FloatSetter;
    internal object? Target;
    internal Vector3 FromV, ToV;
    internal Quaternion FromQ, ToQ;
    internal float FromF, ToF;
    // Room for the longest path of the game (a reward flight's two arcs of ten points), so a pooled tween
    // moved from a short path to a long one does not grow its arrays mid-play.
    private const int PathCapacity = 24;
    internal Vector3[] PathPoints = new Vector3[PathCapacity];
    internal int PathCount;
    internal float[] PathLengths = new float[PathCapacity];
    internal float Elapsed;
    internal bool StartedValues;
    internal bool Unscaled;
    internal int Loops = 1;
    internal int LoopIndex;
    internal LoopType LoopMode;
    internal Action? Completed;

    public int Id { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease EaseType { get; internal set; } = Ease.OutQuad;
    public bool IsActive { get; internal set; }

    public Tween SetDelay(float delay) { Delay = Math.Max(0, delay); return this; }
    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    /// <summary>Runs on unscaled (real) time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Number of loops, −1 for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = type; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }

    internal void Reset()
    {
        TargetTransform = null; TargetAlpha = null; FloatSetter = null; Target = null; Completed = null;
        Elapsed = 0; StartedValues = false; Unscaled = false; Loops = 1; LoopIndex = 0; LoopMode = LoopType.Restart;
        Delay = 0; Duration = 0; EaseType = Ease.OutQuad; PathCount = 0;
    }

    internal void CaptureStart()
    {
        StartedValues = true;
        switch (Kind)
        {
            case TweenKind.Position: FromV = TargetTransform!.Position; break;
            case TweenKind.LocalPosition: FromV = TargetTransform!.LocalPosition; break;
            case TweenKind.Path:
            case TweenKind.LocalPath: ComputePathLengths(); break;
            case TweenKind.Rotation: FromQ = TargetTransform!.Rotation; break;
            case TweenKind.LocalRotation:
            case TweenKind.LocalRotateBy: FromQ = TargetTransform!.LocalRotation; break;
            case TweenKind.Scale: FromV = TargetTransform!.LocalScale; break;
            case TweenKind.Alpha: FromF = TargetAlpha!.Alpha; break;
        }
    }

    private void ComputePathLengths()
    {
        var total = 0f;
        PathLengths[0] = 0;
        for (var i = 1; i < PathCount; i++)
        {
            total += Vector3.Distance(PathPoints[i - 1], PathPoints[i]);
            PathLengths[i] = total;
        }
    }

    /// <summary>Point at fraction <paramref name="p"/> of the path's length (constant speed along straight segments).</summary>
    internal Vector3 PathPoint(float p)
    {
        if (PathCount == 0) return Vector3.Zero;
        if (PathCount == 1) return PathPoints[0];
        var total = PathLengths[PathCount - 1];
        if (total <= 1e-9f) return PathPoints[PathCount - 1];
        var d = p * total;
        for (var i = 1; i < PathCount; i++)
        {
            if (d <= PathLengths[i] || i == PathCount - 1)
            {
                var seg = PathLengths[i] - PathLengths[i - 1];
                var t = seg <= 1e-9f ? 1 : (d - PathLengths[i - 1]) / seg;
                return Vector3.Lerp(PathPoints[i - 1], PathPoints[i], Math.Clamp(t, 0, 1));
            }
        }
        return PathPoints[PathCount - 1];
    }

    internal void Apply(float eased)
    {
        switch (Kind)
        {
            case TweenKind.Position: TargetTransform!.Position = Vector3.Lerp(FromV, ToV, eased); break;
            case TweenKind.LocalPosition: TargetTransform!.LocalPosition = Vector3.Lerp(FromV, ToV, eased); break;
            case TweenKind.Path: TargetTransform!.Position = PathPoint(eased); break;
            case TweenKind.LocalPath: TargetTransform!.LocalPosition = PathPoint(eased); break;
            case TweenKind.Rotation: TargetTransform!.Rotation = Quaternion.Slerp(FromQ, ToQ, eased); break;
            case TweenKind.LocalRotation: TargetTransform!.LocalRotation = Quaternion.Slerp(FromQ, ToQ, eased); break;
            case TweenKind.LocalRotateBy:
                // Turn about the object's own axes by a fraction of the Euler delta (works past 180°).
                TargetTransform!.LocalRotation = FromQ * MathUtil.FromEuler(ToV * eased);
                break;
            case TweenKind.Scale: TargetTransform!.LocalScale = Vector3.Lerp(FromV, ToV, eased); break;
            case TweenKind.Alpha: TargetAlpha!.Alpha = FromF + (ToF - FromF) * eased; break;
            case TweenKind.Float: FloatSetter!(FromF + (ToF - FromF) * eased); break;
        }
    }
}
