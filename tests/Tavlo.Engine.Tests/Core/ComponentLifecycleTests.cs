/*
 * Checks when component hooks, routines and scene rebuilding take effect as a headless host steps
 * frames. Each test constructs a HeadlessHost first, because the GameObjects made after it without
 * a world argument join that host's world. Small private components record their calls or counts,
 * and the tests compare those records after Step, SetActive or Destroy. The engine's current world
 * is shared state, so the class belongs to the World collection and runs one test at a time.
 */
using System.Collections;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public class ComponentLifecycleTests
{
    /// <summary>
    /// The four hooks append to one list, so a single comparison checks both which hooks ran and
    /// their order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Id = "";
        protected override void OnCreate() => Calls.Add(Id + "create");
        protected override void OnStart() => Calls.Add(Id + "start");
        protected override void OnUpdate() => Calls.Add(Id + "update");
        protected override void OnDestroyed() => Calls.Add(Id + "destroy");
    }

    [Fact]
    public void Hooks_run_in_order_created_first_frame_every_frame_destroyed()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // OnCreate runs inside AddComponent, before any frame has been stepped.
        Assert.Equal(new[] { "create" }, r.Calls);
        // The first of these two frames runs start and then update, the second only update.
        host.Step(2);
        go.Destroy();
        // A further frame after Destroy shows that no update follows the destroy entry.
        host.Step();
        Assert.Equal(new[] { "create", "start", "update", "update", "destroy" }, r.Calls);
    }

    [Fact]
    public void Inactive_objects_are_not_created_or_updated_until_activated()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child's own active flag is never cleared; the inactive parent alone holds its hooks
        // back.
        var child = new GameObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step(3);
        Assert.Empty(r.Calls);
        // Activation runs OnCreate at once, while OnStart still waits for the next frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "create" }, r.Calls);
        host.Step();
        parent.SetActive(false);
        // These two frames add nothing, and deactivation does not count as destruction.
        host.Step(2);
        Assert.Equal(new[] { "create", "start", "update" }, r.Calls);
    }

    private class LateOnly : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnLateUpdate() => Calls.Add("late");
    }

    // Inherits its hooks from a base class that is not Component itself.
    private sealed class InheritsLate : LateOnly;

    /// <summary>
    /// Overrides nothing itself, so its update can only be found by looking further up the class
    /// hierarchy.
    /// </summary>
    private sealed class UpdateFromBase : Recorder2;

    private class Recorder2 : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Frame_hooks_run_whichever_class_of_the_hierarchy_overrides_them()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var late = go.AddComponent<LateOnly>();
        var inherited = go.AddComponent<InheritsLate>();
        var update = go.AddComponent<UpdateFromBase>();
        host.Step(2);
        Assert.Equal(new[] { "late", "late" }, late.Calls);
        Assert.Equal(new[] { "late", "late" }, inherited.Calls);
        Assert.Equal(2, update.Updates);
        // Both counts stay at 2 through the next frame, because an inactive object gets no frame
        // hooks.
        go.SetActive(false);
        host.Step();
        Assert.Equal(2, late.Calls.Count);
        Assert.Equal(2, update.Updates);
    }

    private sealed class RoutineHost : Component
    {
        public int Ticks;
        public IEnumerator Forever()
        {
            // The loop has no exit, so the routine can only end from outside. Counting before the
            // yield makes the run up to the first yield visible.
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void Destroyed_host_stops_its_routines()
    {
        var host = new HeadlessHost();
        var go = new GameObject("r");
        var c = go.AddComponent<RoutineHost>();
        var routine = c.StartRoutine(c.Forever());
        host.Step(3);
        var ticks = c.Ticks;
        Assert.Equal(4, ticks); // once at start, then once per frame
        go.Destroy();
        host.Step(3);
        Assert.Equal(ticks, c.Ticks);
        // The body never returned, so it is the destruction that marked the routine as done.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Scene_reload_keeps_persistent_objects_and_rebuilds_the_rest()
    {
        var host = new HeadlessHost();
        var builds = 0;
        host.World.SceneBuilder = w => { builds++; _ = new GameObject("scene-object"); };
        host.World.LoadScene();
        var keeper = new GameObject("keeper");
        keeper.DontDestroyOnReload();
        // The reference is taken before the reload, since afterwards the same name finds the
        // rebuilt object.
        var old = host.World.Find("scene-object");
        host.World.ReloadScene();
        Assert.Equal(2, builds);
        Assert.True(old!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(host.World.Find("scene-object"));
        Assert.Same(keeper, host.World.Find("keeper"));
    }

    [Fact]
    public void Find_by_child_path_includes_inactive_when_asked()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Card");
        var title = new GameObject("Title", root.Transform);
        title.SetActive(false);
        Assert.Same(title.Transform, root.Transform.Find("Title"));
        // A world search skips inactive objects by default, unlike the Transform.Find call above,
        // which returned the inactive child.
        Assert.Null(host.World.Find("Card/Title"));
        Assert.Same(title, host.World.Find("Card/Title", includeInactive: true));
        Assert.Null(host.World.Find("Title"));
        // A bare name matches below the top level too: Title is a child of Card.
        Assert.Same(title, host.World.Find("Title", includeInactive: true));
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Static because the nested spawners are made inside hooks, where the test holds no
        /// reference to them; the test must reset it before use.
        /// </summary>
        public static int Created;
        public int Depth;
        protected override void OnCreate()
        {
            Created++;
            if (Depth >= 2) return;
            var child = new GameObject("spawned" + Depth, Transform);
            // Depth is set before the component is added, because OnCreate can run inside
            // AddComponent and reads it to decide whether to stop.
            child.AddComponent(new Spawner { Depth = Depth + 1 });
        }
    }

    [Fact]
    public void Creation_hooks_may_create_and_activate_objects_in_turn()
    {
        var host = new HeadlessHost();
        Spawner.Created = 0;
        var root = new GameObject("root");
        root.SetActive(false);
        var holder = new GameObject("holder", root.Transform);
        holder.AddComponent(new Spawner());
        Assert.Equal(0, Spawner.Created);
        // One activation sets off the whole chain: depth 0 makes spawned0, depth 1 makes spawned1,
        // and depth 2 stops, giving three creations.
        root.SetActive(true);
        Assert.Equal(3, Spawner.Created);
        Assert.NotNull(root.Transform.Find("holder/spawned0/spawned1"));
        Assert.Empty(host.Logger.Messages(LogLevel.Error));
    }
}
