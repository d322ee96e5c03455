/*
 * Builds two worlds side by side and checks that host services stay with their own world while
 * Camera.Main follows whichever world is current. Constructing a world makes it current, and
 * MakeCurrent switches back.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public class WorldServicesTests
{
    private sealed class Opener { public string Name = ""; }

    [Fact]
    public void Each_world_keeps_its_own_host_services_and_main_camera()
    {
        var supplied = new HostServices();
        supplied.Set(new Opener { Name = "host" });
        var a = new World(new WorldServices { Host = supplied });
        var camA = new GameObject("Cam", world: a).AddComponent<Camera>();
        var b = new World();
        var camB = new GameObject("Cam", world: b).AddComponent<Camera>();

        Assert.Same(supplied, a.Services);
        Assert.Equal("host", a.Services.Get<Opener>()!.Name);
        Assert.Null(b.Services.Get<Opener>());
        var made = b.Services.GetOrAdd(() => new Opener { Name = "default" });
        // The first stored instance wins, so the second factory's result is not used.
        Assert.Same(made, b.Services.GetOrAdd(() => new Opener { Name = "another" }));
        Assert.Equal("host", a.Services.Get<Opener>()!.Name);

        Assert.Same(camB, Camera.Main);            // b is current
        a.MakeCurrent();
        Assert.Same(camA, Camera.Main);
        camA.GameObject.Destroy();
        // World b still has a camera, but Main does not fall back to another world.
        Assert.Null(Camera.Main);
        b.MakeCurrent();
        Assert.Same(camB, Camera.Main);
    }
}
