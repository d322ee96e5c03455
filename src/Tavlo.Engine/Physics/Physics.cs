using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}

public static class LayerMask
{
    public static int Of(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
    public const int Everything = ~0;
}

/// <summary>A pick volume. Its object's layer and tag say what it is.</summary>
public abstract class Collider : Component
{
    protected internal override void OnCreate() => World.Physics.Add(this);
    protected internal override void OnDestroyed() => World.Physics.Remove(this);

    /// <summary>Distance along the (normalised) ray to the first entry into the volume; a ray starting inside does not hit.</summary>
    public abstract bool Intersect(Ray ray, float maxDistance, out float distance);

    /// <summary>The ray in the object's local space, relative to <paramref name="center"/>; false for a degenerate transform.</summary>
    protected bool ToLocal(Ray ray, Vector3 center, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
        origin = Vector3.Transform(ray.Origin, inv) - center;
        direction = Vector3.TransformNormal(ray.Direction, inv);
        return true;
    }
}

/// <summary>A box in the object's local space, with centre and size.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Intersect(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!ToLocal(ray, Center, out var o, out var d)) return false;
        var half = Size * 0.5f;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tMin = 0, tMax = maxDistance;
        if (!RaySlab.Clip(o.X, d.X, half.X, ref tMin, ref tMax)) return false;
        if (!RaySlab.Clip(o.Y, d.Y, half.Y, ref tMin, ref tMax)) return false;
        if (!RaySlab.Clip(o.Z, d.Z, half.Z, ref tMin, ref tMax)) return false;
        distance = tMin;
        return true;
    }
}

/// <summary>An upright cylinder in local space (axis y), a close fit for a hexagonal plate.</summary>
public sealed class CylinderCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 1f;
    public float Height { get; set; } = 0.2f;

    public override bool Intersect(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!ToLocal(ray, Center, out var o, out var d)) return false;
        var h = Height * 0.5f;
        var r2 = Radius * Radius;
        if (o.X * o.X + o.Z * o.Z <= r2 && MathF.Abs(o.Y) <= h) return false;
        float tMin = 0, tMax = maxDistance;
        // Side: solve |o.xz + t d.xz|² = r².
        var a = d.X * d.X + d.Z * d.Z;
        var b = 2 * (o.X * d.X + o.Z * d.Z);
        var c = o.X * o.X + o.Z * o.Z - r2;
        if (a < 1e-12f)
        {
            if (c > 0) return false;
        }
        else
        {
            var disc = b * b - 4 * a * c;
            if (disc < 0) return false;
            var sq = MathF.Sqrt(disc);
            var t1 = (-b - sq) / (2 * a);
            var t2 = (-b + sq) / (2 * a);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        // Caps.
        if (MathF.Abs(d.Y) < 1e-9f)
        {
            if (MathF.Abs(o.Y) > h) return false;
        }
        else
        {
            var t1 = (-h - o.Y) / d.Y;
            var t2 = (h - o.Y) / d.Y;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        if (tMin > tMax) return false;
        distance = tMin;
        return true;
    }
}

/// <summary>Ray casts against the active colliders of a world.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        var len = ray.Direction.Length();
        if (len < 1e-9f) return false;
        var r = new Ray(ray.Origin, ray.Direction / len);
        var best = float.PositiveInfinity;
        Collider? bestC = null;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Intersect(r, maxDistance, out var dist) && dist < best)
            {
                best = dist;
                bestC = c;
            }
        }
        if (bestC == null) return false;
        hit = new RaycastHit(bestC, r.Origin + r.Direction * best, best);
        return true;
    }
}
