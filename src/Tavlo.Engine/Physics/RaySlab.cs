namespace Tavlo.Engine.Physics;

/// <summary>The slab step of convex ray tests: a ray against the band between two parallel planes.</summary>
public static class RaySlab
{
    /// <summary>
    /// Narrows [<paramref name="tMin"/>, <paramref name="tMax"/>] to where a ray with offset <paramref name="o"/> and
    /// speed <paramref name="d"/> along the band's normal is within <paramref name="half"/> of its middle; false once
    /// nothing is left.
    /// </summary>
    public static bool Clip(float o, float d, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(o) <= half;
        var t1 = (-half - o) / d;
        var t2 = (half - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
