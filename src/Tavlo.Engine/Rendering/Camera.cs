using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;

namespace Tavlo.Engine.Rendering;

/// <summary>
/// Orthographic camera. It looks along its transform's +z with +y up and +x to the right on screen,
/// the same convention the picking rays use, so what is drawn is what is hit.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 11f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color Background { get; set; } = new(0.85f, 0.9f, 0.97f);
    /// <summary>Extra offset of the view in world units (the desktop's shake).</summary>
    public Vector3 ShakeOffset { get; set; }
    /// <summary>The main camera of the current world; the first camera created in a world becomes it.</summary>
    public static Camera? Main
    {
        get => World.Current?.MainCamera;
        set
        {
            var world = value?.World ?? World.Current;
            if (world != null) world.MainCamera = value;
        }
    }

    /// <summary>The main camera of the given world, whichever world is current on any thread.</summary>
    public static Camera? MainOf(World world) => world.MainCamera;

    protected internal override void OnCreate() { World.MainCamera ??= this; }
    protected internal override void OnDestroyed() { if (World.MainCamera == this) World.MainCamera = null; }

    private float Aspect => World.Screen.Height == 0 ? 1 : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>World to clip space (x right, y up, z from −1 near to 1 far), for row vectors.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var rot = Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var pos = Transform.Position + ShakeOffset;
            var halfH = OrthographicSize;
            var halfW = OrthographicSize * Aspect;
            var depth = FarClip - NearClip;
            // Column j of the view gives view coordinate j of a row vector.
            var view = new Matrix4x4(
                right.X, up.X, fwd.X, 0,
                right.Y, up.Y, fwd.Y, 0,
                right.Z, up.Z, fwd.Z, 0,
                -Vector3.Dot(right, pos), -Vector3.Dot(up, pos), -Vector3.Dot(fwd, pos), 1);
            var proj = new Matrix4x4(
                1 / halfW, 0, 0, 0,
                0, 1 / halfH, 0, 0,
                0, 0, 2 / depth, 0,
                0, 0, -(FarClip + NearClip) / depth, 1);
            return view * proj;
        }
    }

    /// <summary>Screen pixels (origin top left) and depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rot = Transform.Rotation;
        var d = world - (Transform.Position + ShakeOffset);
        var vx = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        var vy = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        var vz = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var nx = vx / (OrthographicSize * Aspect);
        var ny = vy / OrthographicSize;
        return new Vector3((nx + 1) * 0.5f * w, (1 - ny) * 0.5f * h, vz);
    }

    /// <summary>The world point under a screen point at the given depth along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rot = Transform.Rotation;
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var nx = screen.X / w * 2 - 1;
        var ny = 1 - screen.Y / h * 2;
        var pos = Transform.Position + ShakeOffset;
        return pos + Vector3.Transform(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z), rot);
    }

    /// <summary>A ray from the near plane through a screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        return new Ray(origin, Transform.Forward);
    }
}
