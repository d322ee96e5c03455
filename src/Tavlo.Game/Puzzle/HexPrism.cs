using System.Numerics;
using Tavlo.Engine.Physics;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// An upright flat-topped hexagonal prism (a vertex on ±x) in local space. At the cells' real size
/// (circumradius 1 on the grid of 1.5 by √3) neighbouring prisms share their side faces, so the board has no gaps
/// between cells and no overlaps.
/// </summary>
public static class HexPrism
{
    /// <summary>Circumradius of a board cell on the grid: the hexagons tile the board exactly.</summary>
    public const float CellCircumradius = 1f;

    private static readonly float Sin60 = MathF.Sqrt(3f) / 2f;

    /// <summary>True when the point lies in the closed hexagon (x-z plane) of the given circumradius.</summary>
    public static bool Contains(float x, float z, float radius)
    {
        var apothem = radius * Sin60;
        var ax = MathF.Abs(x);
        var az = MathF.Abs(z);
        return az <= apothem && ax * Sin60 + az * 0.5f <= apothem;
    }

    /// <summary>
    /// Distance along a ray (local space, direction of any length) to where it enters the prism from outside,
    /// as a fraction of the direction's length; a ray that starts inside does not hit.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, float radius, float yMin, float yMax, float maxT, out float t)
    {
        t = 0;
        var apothem = radius * Sin60;
        if (origin.Y >= yMin && origin.Y <= yMax && Contains(origin.X, origin.Z, radius)) return false;
        float tMin = 0, tMax = maxT;
        var mid = (yMin + yMax) * 0.5f;
        if (!RaySlab.Clip(origin.Y - mid, direction.Y, (yMax - yMin) * 0.5f, ref tMin, ref tMax)) return false;
        // The three pairs of parallel sides: normals +z, and +z turned 60° either way.
        if (!RaySlab.Clip(origin.Z, direction.Z, apothem, ref tMin, ref tMax)) return false;
        if (!RaySlab.Clip(origin.X * Sin60 + origin.Z * 0.5f, direction.X * Sin60 + direction.Z * 0.5f, apothem, ref tMin, ref tMax)) return false;
        if (!RaySlab.Clip(-origin.X * Sin60 + origin.Z * 0.5f, -direction.X * Sin60 + direction.Z * 0.5f, apothem, ref tMin, ref tMax)) return false;
        t = tMin;
        return true;
    }
}

/// <summary>
/// A board cell's collider for the drop ray and the neighbour scan: the prism of the cell's full grid size, so the
/// cells' outlines tile the board. Presses pick the drawn plates and tiles instead.
/// </summary>
public sealed class HexCellCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = HexPrism.CellCircumradius;
    public float Height { get; set; } = 0.2f;

    public override bool Intersect(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!ToLocal(ray, Center, out var o, out var d)) return false;
        var h = Height * 0.5f;
        // The ray arrives normalised in world space; the local direction keeps the same parameter.
        if (!HexPrism.Intersect(o, d, Radius, -h, h, maxDistance, out distance)) return false;
        return true;
    }
}
