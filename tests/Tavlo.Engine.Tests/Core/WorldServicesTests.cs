/*
 * Checks what belongs to a single World and which World is the current one. Host services and the
 * main camera are kept per world, and Camera.Main and Log follow World.Current. Making a world,
 * MakeCurrent and Step all set the current world, for the calling flow and the work it starts. The
 * tests therefore depend on the order in which worlds are made and stepped.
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
        // Given no host, this world gets its own empty services; making it also makes it current,
        // which the camera check below relies on.
        var b = new World();
        var camB = new GameObject("Cam", world: b).AddComponent<Camera>();

        Assert.Same(supplied, a.Services);
        Assert.Equal("host", a.Services.Get<Opener>()!.Name);
        Assert.Null(b.Services.Get<Opener>());
        var made = b.Services.GetOrAdd(() => new Opener { Name = "default" });
        // The second factory's opener is not kept: the one already set wins.
        Assert.Same(made, b.Services.GetOrAdd(() => new Opener { Name = "another" }));
        Assert.Equal("host", a.Services.Get<Opener>()!.Name);

        Assert.Same(camB, Camera.Main);            // b is current
        a.MakeCurrent();
        Assert.Same(camA, Camera.Main);
        // With its only camera gone, world a has no main camera; it does not fall back to the one
        // in b.
        camA.GameObject.Destroy();
        Assert.Null(Camera.Main);
        b.MakeCurrent();
        Assert.Same(camB, Camera.Main);
    }

    [Fact]
    public void A_component_leaves_the_services_only_when_it_is_the_one_set()
    {
        var services = new HostServices();
        var first = new Opener { Name = "first" };
        var second = new Opener { Name = "second" };
        services.Set(first);
        // Replaces first, as there is one entry per type. Remove(first) then finds another
        // instance and returns false, so a component leaving late cannot take out its successor.
        services.Set(second);

        Assert.False(services.Remove(first));
        Assert.Same(second, services.Get<Opener>());
        Assert.True(services.Remove(second));
        Assert.Null(services.Get<Opener>());
        services.Set(first);
        // Removal by type compares no instance and drops whatever is set.
        services.Remove<Opener>();
        Assert.Null(services.Get<Opener>());
    }

    [Fact]
    public async Task Each_flow_sees_the_world_it_made_current()
    {
        var mine = new World();
        Assert.Same(mine, World.Current);

        // Two flows at once, each with its own world, meeting in the middle so they truly overlap.
        using var bothMade = new Barrier(2);
        World? Other()
        {
            var other = new World();
            bothMade.SignalAndWait(TimeSpan.FromSeconds(10));
            // Null here would mean the other flow's world had shown through.
            return World.Current == other ? other : null;
        }
        var seen = await Task.WhenAll(Task.Run(Other), Task.Run(Other));
        Assert.All(seen, Assert.NotNull);
        Assert.NotSame(seen[0], seen[1]);
        // Their worlds stayed theirs; an await and the work this flow starts keep its own.
        Assert.Same(mine, World.Current);
        await Task.Yield();
        Assert.Same(mine, World.Current);
        Assert.Same(mine, await Task.Run(() => World.Current));
        var onThread = (World?)null;
        var thread = new Thread(() => onThread = World.Current);
        thread.Start();
        thread.Join();
        Assert.Same(mine, onThread);

        // A thread that does not take this flow's context sees no world, whatever other flows made current.
        using (ExecutionContext.SuppressFlow())
        {
            // onThread still holds mine from the thread before, so a null afterwards proves this
            // thread wrote it.
            var bare = new Thread(() => onThread = World.Current);
            bare.Start();
            bare.Join();
        }
        Assert.Null(onThread);
    }

    [Fact]
    public void Stepping_a_world_makes_it_current_for_the_rest_of_the_caller()
    {
        var a = new World();
        var b = new World();
        Assert.Same(b, World.Current);
        a.Step(1f / 60f);
        Assert.Same(a, World.Current);
        var logger = new CapturingLogger();
        a.Logger = logger;
        // Names no world: the line reaches a's logger only because Step left a current.
        Log.Info("to the current world's log");
        Assert.True(logger.Contains("to the current world's log"));
    }
}
