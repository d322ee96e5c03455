using System.Numerics;
using Raylib_cs;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Draws lit solids and flat quads with the view-projection matrix of an engine camera. Shading is per face: a
/// directional light plus a sky term, so tops read lighter than sides. Faces turned away from the (orthographic)
/// camera are skipped here, which halves the vertices sent and makes the winding of mirrored transforms
/// irrelevant. Solids are collected into one vertex buffer and drawn in one call when the pass needs it (a quad,
/// a state change, the end of the pass); quads go through Raylib's own batch.
/// (Shared with the bench program, so it uses no engine types.)
/// </summary>
public sealed class SolidBatch : IDisposable
{
    private Vector3[] _scratch = new Vector3[64];
    private float[] _positions = new float[3 * 32768];
    private byte[] _colors = new byte[4 * 32768];
    private int _count;
    private Raylib_cs.Mesh _mesh;
    private int _meshCapacity;
    private Material _material;
    private bool _hasMaterial;
    private Vector3 _viewForward = Vector3.UnitZ;
    private bool _inPass;

    /// <summary>Direction towards the light.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));
    public float Ambient { get; set; } = 0.36f;
    public float Diffuse { get; set; } = 0.44f;
    public float Sky { get; set; } = 0.2f;

    /// <summary>
    /// Starts a 3-D pass. <paramref name="viewProjection"/> maps world to clip space for row vectors (System.Numerics
    /// order); <paramref name="viewForward"/> is the camera's viewing direction in world space.
    /// </summary>
    public void BeginPass(Matrix4x4 viewProjection, Vector3 viewForward)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // Raylib's matrices are for column vectors: the transpose of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _viewForward = viewForward.LengthSquared() > 0 ? Vector3.Normalize(viewForward) : Vector3.UnitZ;
        _inPass = true;
    }

    public void EndPass()
    {
        if (!_inPass) return;
        Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // One stack serves both modes: pop in the reverse order of the pushes.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _inPass = false;
        GlRenderer.Flush();
    }

    /// <summary>Switches depth writes (off for see-through things drawn after the solids).</summary>
    public void SetDepthWrite(bool on)
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>Shade factor for a world-space unit normal.</summary>
    public float Shade(Vector3 normal)
        => Ambient + Diffuse * MathF.Max(0, Vector3.Dot(normal, LightDirection)) + Sky * (0.5f + 0.5f * normal.Y);

    /// <summary>Draws a solid with its local-to-world matrix, base colour (0..1, straight alpha) and emission.</summary>
    public void Draw(SolidShape shape, in Matrix4x4 world, Vector4 color, float emission = 0f)
    {
        var verts = shape.Vertices;
        if (_scratch.Length < verts.Length) _scratch = new Vector3[verts.Length * 2];
        for (var i = 0; i < verts.Length; i++) _scratch[i] = Vector3.Transform(verts[i], world);

        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        if (!Matrix4x4.Invert(world, out var inverse)) return;
        var normalMatrix = Matrix4x4.Transpose(inverse);

        var indices = shape.Indices;
        var boost = emission * 0.6f;
        var alpha = ToByte(color.W);
        foreach (var face in shape.Faces)
        {
            var n = Vector3.TransformNormal(face.Normal, normalMatrix);
            var len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            if (Vector3.Dot(n, _viewForward) >= 0) continue; // turned away
            var s = Shade(n);
            byte r = ToByte(color.X * s + boost), g = ToByte(color.Y * s + boost), b = ToByte(color.Z * s + boost);
            var vertices = (face.Count - 2) * 3;
            Reserve(vertices);
            var a = _scratch[indices[face.First]];
            for (var k = 1; k < face.Count - 1; k++)
            {
                Put(a, r, g, b, alpha);
                Put(_scratch[indices[face.First + k]], r, g, b, alpha);
                Put(_scratch[indices[face.First + k + 1]], r, g, b, alpha);
            }
        }
    }

    private void Reserve(int vertices)
    {
        if ((_count + vertices) * 3 <= _positions.Length) return;
        var size = Math.Max(_positions.Length / 3 * 2, _count + vertices);
        Array.Resize(ref _positions, size * 3);
        Array.Resize(ref _colors, size * 4);
    }

    private void Put(Vector3 p, byte r, byte g, byte b, byte a)
    {
        var i = _count * 3;
        _positions[i] = p.X;
        _positions[i + 1] = p.Y;
        _positions[i + 2] = p.Z;
        var j = _count * 4;
        _colors[j] = r;
        _colors[j + 1] = g;
        _colors[j + 2] = b;
        _colors[j + 3] = a;
        _count++;
    }

    /// <summary>Draws the solids collected so far.</summary>
    public unsafe void Flush()
    {
        if (_count == 0) return;
        var capacity = _positions.Length / 3;
        if (_meshCapacity < capacity)
        {
            if (_meshCapacity > 0) Raylib.UnloadMesh(_mesh);
            _mesh = new Raylib_cs.Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            _mesh.AllocVertices();
            _mesh.AllocColors();
            Raylib.UploadMesh(ref _mesh, true);
            _meshCapacity = capacity;
        }
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        Rlgl.DrawRenderBatchActive();
        fixed (float* pos = _positions)
        fixed (byte* col = _colors)
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, pos, _count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, col, _count * 4, 0);
        }
        var mesh = _mesh;
        mesh.VertexCount = _count;
        mesh.TriangleCount = _count / 3;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        _count = 0;
    }

    public void Dispose()
    {
        if (_meshCapacity > 0) Raylib.UnloadMesh(_mesh);
        _meshCapacity = 0;
        if (_hasMaterial) Raylib.UnloadMaterial(_material);
        _hasMaterial = false;
    }

    /// <summary>A textured quad given by its four world-space corners (texture corners 0,0 1,0 1,1 0,1).</summary>
    public void DrawQuad(Texture2D texture, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, Vector4 color)
    {
        Flush();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : v * 255f + 0.5f);
}
