using System.Numerics;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// A convex solid as vertices and flat faces, in its local space. Faces carry their outward normal, so the
/// batch can shade per face and skip the ones turned away from the camera.
/// (Shared with the bench program, so it uses no engine types.)
/// </summary>
public sealed class SolidShape
{
    public readonly struct Face(int first, int count, Vector3 normal)
    {
        /// <summary>Index of the face's first vertex index in <see cref="Indices"/>.</summary>
        public readonly int First = first;
        public readonly int Count = count;
        public readonly Vector3 Normal = normal;
    }

    private SolidShape(Vector3[] vertices, int[] indices, Face[] faces)
    {
        Vertices = vertices;
        Indices = indices;
        Faces = faces;
    }

    public Vector3[] Vertices { get; }
    /// <summary>Polygon corners of all faces, face after face.</summary>
    public int[] Indices { get; }
    public Face[] Faces { get; }

    /// <summary>
    /// Flat-topped hexagonal prism (a vertex on ±x) with circumradius <paramref name="radius"/>, centred on the origin,
    /// with a narrow bevel round the top so neighbouring cells and stacked tiles read apart.
    /// </summary>
    public static SolidShape HexPrism(float radius, float height) => Prism(6, radius, height, bevel: true);

    public static SolidShape Cylinder(float radius, float height) => Prism(24, radius, height, bevel: true);

    private static SolidShape Prism(int sides, float radius, float height, bool bevel)
    {
        var b = bevel ? MathF.Min(radius * 0.08f, height * 0.3f) : 0f;
        var top = height / 2;
        var builder = new Builder();
        var inner = new int[sides];
        var rim = new int[sides];
        var bottom = new int[sides];
        for (var k = 0; k < sides; k++)
        {
            var a = k * MathF.Tau / sides;
            var (s, c) = MathF.SinCos(a);
            inner[k] = builder.Vertex(new Vector3(c * (radius - b), top, s * (radius - b)));
            rim[k] = b > 0 ? builder.Vertex(new Vector3(c * radius, top - b, s * radius)) : inner[k];
            bottom[k] = builder.Vertex(new Vector3(c * radius, -top, s * radius));
        }
        builder.Face(inner);
        for (var k = 0; k < sides; k++)
        {
            var n = (k + 1) % sides;
            if (b > 0) builder.Face(inner[k], inner[n], rim[n], rim[k]);
            builder.Face(rim[k], rim[n], bottom[n], bottom[k]);
        }
        builder.Face(bottom);
        return builder.Build();
    }

    public static SolidShape Box(Vector3 size)
    {
        var h = size / 2;
        var builder = new Builder();
        var v = new int[8];
        for (var i = 0; i < 8; i++)
            v[i] = builder.Vertex(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        builder.Face(v[0], v[1], v[3], v[2]); // z-
        builder.Face(v[4], v[5], v[7], v[6]); // z+
        builder.Face(v[0], v[2], v[6], v[4]); // x-
        builder.Face(v[1], v[3], v[7], v[5]); // x+
        builder.Face(v[0], v[1], v[5], v[4]); // y-
        builder.Face(v[2], v[3], v[7], v[6]); // y+
        return builder.Build();
    }

    public static SolidShape Sphere(float radius, int rings = 8, int segments = 14)
    {
        var builder = new Builder();
        var grid = new int[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var (sp, cp) = MathF.SinCos(phi);
            for (var s = 0; s < segments; s++)
            {
                if ((r == 0 || r == rings) && s > 0) { grid[r, s] = grid[r, 0]; continue; }
                var theta = MathF.Tau * s / segments;
                var (st, ct) = MathF.SinCos(theta);
                grid[r, s] = builder.Vertex(new Vector3(sp * ct, cp, sp * st) * radius);
            }
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var n = (s + 1) % segments;
            if (r == 0) builder.Face(grid[0, 0], grid[1, n], grid[1, s]);
            else if (r == rings - 1) builder.Face(grid[r, s], grid[r, n], grid[rings, 0]);
            else builder.Face(grid[r, s], grid[r, n], grid[r + 1, n], grid[r + 1, s]);
        }
        return builder.Build();
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<int> _indices = new();
        private readonly List<Face> _faces = new();

        public int Vertex(Vector3 p)
        {
            _vertices.Add(p);
            return _vertices.Count - 1;
        }

        public void Face(params int[] corners)
        {
            var centroid = Vector3.Zero;
            foreach (var c in corners) centroid += _vertices[c];
            centroid /= corners.Length;
            // Newell's method: robust for any planar polygon.
            var normal = Vector3.Zero;
            for (var i = 0; i < corners.Length; i++)
            {
                var a = _vertices[corners[i]];
                var b = _vertices[corners[(i + 1) % corners.Length]];
                normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            }
            normal = Vector3.Normalize(normal);
            // The solids are convex and centred, so outward is away from the origin.
            if (Vector3.Dot(normal, centroid) < 0) normal = -normal;
            _faces.Add(new Face(_indices.Count, corners.Length, normal));
            _indices.AddRange(corners);
        }

        public SolidShape Build() => new(_vertices.ToArray(), _indices.ToArray(), _faces.ToArray());
    }
}
