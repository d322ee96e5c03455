/*
 * Draws one frame of a world through a camera by walking its active objects and handing their
 * shapes and quads to the batch. Draw empties the per-frame lists and stores the camera's position
 * and direction, which Depth reads, so both must be set before Walk starts. Walk then files
 * components by opacity and type, and Draw submits opaque meshes first, then translucent meshes
 * and sprites, then particles. Solid shapes are built on first use and kept from frame to frame.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using ECamera = Tavlo.Engine.Rendering.Camera;
using EColor = Tavlo.Engine.Rendering.Color;
using EMesh = Tavlo.Engine.Rendering.Mesh;
using Transform = Tavlo.Engine.Core.Transform;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// The 3-D pass: every visible mesh, sprite and particle of the active hierarchy, seen through the engine camera's
/// own view-projection, so what is drawn lines up with what the camera's rays pick.
/// </summary>
public sealed class SceneRenderer(SolidBatch batch, IconCache icons)
{
    private readonly Dictionary<EMesh, SolidShape> _shapes = new();
    private readonly List<Translucent> _translucent = new();
    private readonly List<Translucent> _opaque = new();
    private readonly List<ParticleEffect> _particles = new();
    private Vector3 _forward;
    private Vector3 _cameraPosition;

    /// <summary>
    /// Sort entry for both mesh lists, opaque ones included; Item is a MeshRenderer or a
    /// SpriteRenderer.
    /// </summary>
    private readonly record struct Translucent(float Depth, Component Item);


    /// <summary>
    /// Counts DrawMesh calls in the latest Draw, even where the batch emits no faces; sprites and
    /// particles are not counted.
    /// </summary>
    public int DrawnSolids { get; private set; }

    public static ECamera? FindCamera(World world)
    {
        var main = ECamera.Main;
        // The main camera counts only if it is usable and belongs to this world; otherwise the
        // world is searched.
        if (main is { IsDestroyed: false, IsAttached: true } && main.IsActiveAndEnabled && main.World == world) return main;
        return world.FindComponent<ECamera>();
    }

    public void Draw(World world, ECamera camera)
    {
        DrawnSolids = 0;
        _translucent.Clear();
        _opaque.Clear();
        _particles.Clear();
        _forward = camera.Transform.Forward;
        _cameraPosition = camera.Transform.Position + camera.ShakeOffset;
        batch.BeginPass(camera.ViewProjection, _forward);
        try
        {
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var roots = world.Roots;
            for (var i = 0; i < roots.Count; i++) Walk(roots[i].Transform);

            // Near to far: the software rasteriser then skips what is hidden (the tops inside a stack).
            _opaque.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            foreach (var o in _opaque) DrawMesh((MeshRenderer)o.Item);

            if (_translucent.Count > 0 || _particles.Count > 0)
            {
                // Flushes the opaque solids while depth writes are still on. Depth testing stays
                // on, so they still hide what lies behind them.
                batch.SetDepthWrite(false);
                // Back to front.
                _translucent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
                // Meshes and sprites can alternate here without losing the order, because DrawQuad
                // flushes the collected solids before it adds its quad.
                foreach (var t in _translucent)
                {
                    if (t.Item is MeshRenderer m) DrawMesh(m);
                    else if (t.Item is SpriteRenderer s) DrawSprite(s);
                }
                foreach (var p in _particles) DrawParticles(p);
                batch.SetDepthWrite(true);
            }
        }
        finally { batch.EndPass(); }
    }

    private void Walk(Transform t)
    {
        var go = t.GameObject;
        // Returning before the children are visited hides the whole subtree of an inactive object.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                // Alpha up to 0.002 is dropped, 0.5 goes to the translucent list and 0.999 or more
                // to the opaque one. The material pattern also rules out null, which DrawMesh
                // relies on.
                case MeshRenderer m when m.Visible && m.Material is { } mat && mat.Color.A > 0.002f:
                    (mat.Color.A < 0.999f ? _translucent : _opaque).Add(new Translucent(Depth(t), m));
                    break;
                case SpriteRenderer s when s.Visible && s.Color.A > 0.002f:
                    // The small bias puts a sprite in front of a translucent mesh at the same
                    // depth: 9.99 against 10 is drawn later.
                    _translucent.Add(new Translucent(Depth(t) - 0.01f, s));
                    break;
                case ParticleEffect p when p.AliveCount > 0:
                    _particles.Add(p);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>
    /// Distance along the view direction, not straight-line distance: an offset of (3, 0, 4) with
    /// forward (0, 0, 1) gives 4, not 5.
    /// </summary>
    private float Depth(Transform t) => Vector3.Dot(t.Position - _cameraPosition, _forward);

    private SolidShape ShapeFor(EMesh mesh)
    {
        if (_shapes.TryGetValue(mesh, out var shape)) return shape;
        shape = mesh.Kind switch
        {
            MeshKind.HexPrism => SolidShape.HexPrism(mesh.Size.X, mesh.Size.Y),
            MeshKind.Box => SolidShape.Box(mesh.Size),
            MeshKind.Cylinder => SolidShape.Cylinder(mesh.Size.X, mesh.Size.Y),
            _ => SolidShape.Sphere(mesh.Size.X),
        };
        _shapes[mesh] = shape;
        return shape;
    }

    private void DrawMesh(MeshRenderer m)
    {
        var mat = m.Material!;
        var world = m.Transform.LocalToWorld;
        batch.Draw(ShapeFor(m.Mesh), world, ToVector(mat.Color), mat.Emission);
        DrawnSolids++;
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var world = s.Transform.LocalToWorld;
        var hx = s.Size.X / 2;
        var hz = s.Size.Y / 2;
        // Quad in local x-z facing +y; texture top edge towards local +z (away from the player).
        var p00 = Vector3.Transform(new Vector3(-hx, 0, hz), world);
        var p10 = Vector3.Transform(new Vector3(hx, 0, hz), world);
        var p11 = Vector3.Transform(new Vector3(hx, 0, -hz), world);
        var p01 = Vector3.Transform(new Vector3(-hx, 0, -hz), world);
        batch.DrawQuad(icons.Get(s.Sprite?.Name ?? "disc"), p00, p10, p11, p01, ToVector(s.Color));
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var rot = ECamera.Main?.Transform.Rotation ?? Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var disc = icons.Get("disc");
        foreach (ref readonly var p in effect.Alive)
        {
            // Runs from 0 at birth to 1 at the end; a lifetime of zero or less counts as finished,
            // which avoids the division.
            var life = p.Lifetime <= 0 ? 1 : Math.Clamp(p.Age / p.Lifetime, 0, 1);
            var size = p.Size * (1 - 0.5f * life);
            var (sin, cos) = MathF.SinCos(p.Spin * MathUtil.Deg2Rad);
            // Half-edges of the quad, turned by the spin within the plane of right and up; at 90
            // degrees r points along up and u along minus right.
            var r = (right * cos + up * sin) * (size / 2);
            var u = (up * cos - right * sin) * (size / 2);
            var c = ToVector(p.Color);
            // Fades slowly at first, then faster: at half life alpha is scaled by 0.75, at the end
            // by 0.
            c.W *= 1 - life * life;
            batch.DrawQuad(disc, p.Position - r + u, p.Position + r + u, p.Position + r - u, p.Position - r - u, c);
        }
    }

    private static Vector4 ToVector(EColor c) => new(c.R, c.G, c.B, c.A);
}
