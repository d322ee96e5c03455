/*
 * Checks camera projection, ray casts and reparenting against positions worked out by hand. The
 * camera tests share a top-down orthographic camera and a 1000 by 2000 pixel screen, so one world
 * unit is 100 pixels on both axes. The other tests need only a host, whose world receives the
 * objects they create.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public class CameraPhysicsTests
{
    private static Camera TopDownCamera()
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 20, 0);
        go.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // looking down, screen up = +z
        var cam = go.AddComponent<Camera>();
        // This is half the visible height in world units; the width follows from the screen's
        // aspect ratio, here 10 * 1000 / 2000 = 5 to each side.
        cam.OrthographicSize = 10;
        return cam;
    }

    [Fact]
    public void World_points_map_to_screen_with_x_right_and_z_up()
    {
        var h = new HeadlessHost(width: 1000, height: 2000);
        var cam = TopDownCamera();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(500f, centre.X, 3);
        Assert.Equal(1000f, centre.Y, 3);
        // Z carries the distance from the camera, which stands 20 units above the origin.
        Assert.Equal(20f, centre.Z, 3);
        var p = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 5));
        Assert.Equal(750f, p.X, 3); // half width is 5 world units = 500 px
        Assert.Equal(500f, p.Y, 3); // half height is 10 world units = 1000 px, +z is up
        // The projected point still holds its depth in Z, which the way back needs to recover a
        // world position.
        var back = cam.ScreenToWorldPoint(p);
        Assert.Equal(2.5f, back.X, 3);
        Assert.Equal(5f, back.Z, 3);
    }

    [Fact]
    public void A_screen_ray_hits_the_nearest_collider_on_the_asked_layer()
    {
        var h = new HeadlessHost(width: 1000, height: 2000);
        var cam = TopDownCamera();
        var low = new GameObject("low") { Layer = 3 };
        low.Transform.Position = new Vector3(2.5f, 0, 5);
        low.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var high = new GameObject("high") { Layer = 4 };
        // One unit higher means nearer to the camera at height 20, so this collider is hit first
        // although both share x and z.
        high.Transform.Position = new Vector3(2.5f, 1, 5);
        high.AddComponent<CylinderCollider>().Radius = 0.5f;

        // Pixel (750, 500) is where x 2.5 and z 5 project, so the ray runs straight down through
        // both objects.
        var ray = cam.ScreenPointToRay(new Vector2(750, 500));
        Assert.True(h.World.Physics.Raycast(ray, out var hit, 100));
        Assert.Same(high, hit.GameObject);
        // The mask leaves out layer 4, so the ray passes the nearer cylinder and reaches the box.
        Assert.True(h.World.Physics.Raycast(ray, out hit, 100, LayerMask.Of(3)));
        Assert.Same(low, hit.GameObject);
        high.SetActive(false);
        Assert.True(h.World.Physics.Raycast(ray, out hit, 100));
        Assert.Same(low, hit.GameObject);
        Assert.False(h.World.Physics.Raycast(ray, out _, 5)); // too short to reach
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        var h = new HeadlessHost();
        var own = new GameObject("own");
        // The box spans -0.5 to 0.5 around the ray's origin, so counting its far side would give a
        // hit at 0.5.
        own.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var next = new GameObject("next");
        next.Transform.Position = new Vector3(0, 0, 1.2f);
        next.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        Assert.True(h.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 1.5f));
        Assert.Same(next, hit.GameObject);
        // The near face of the second box lies at 1.2 - 0.5 = 0.7.
        Assert.Equal(0.7f, hit.Distance, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        // Keeping the world pose means the local values must absorb the parent's offset, 90 degree
        // turn and scale of 2.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(5f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Z, 4);
        // The world scale stays 1 although the parent's scale is 2.
        Assert.Equal(1f, child.Transform.LossyScale.X, 4);
        // Detaching without the second argument keeps the world position as well.
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(5, 0, 0), child.Transform.Position, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares by distance, since going through the rotated and scaled parent and back can
        /// leave rounding errors.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// A constant keeps the hash contract: values that compare equal within the tolerance must
        /// not hash differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
