using Tavlo.Engine.Audio;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Storage;
using Tavlo.Engine.Tweening;

namespace Tavlo.Engine.Core;

/// <summary>
/// The running scene and the services of the platform. One world is current in each logical flow (the host's game
/// thread, one test, an async call chain and the work it starts); the host steps it once per frame: new components
/// start, every active component updates, routines advance, tweens advance, late updates run.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<RoutineRunner> _runners = new();
    // One scratch list per nesting level: a hook run from here may create or activate objects in turn.
    private readonly Stack<List<Component>> _activationLists = new();
    private bool _reloadRequested;
    private bool _stepping;
    private bool _paused;

    // Flows with the execution context, so two tests (or two hosts) on two threads never see each other's world, and
    // an await, a started task or a timer callback sees the world of the flow that started it.
    private static readonly AsyncLocal<World?> CurrentInFlow = new();

    /// <summary>
    /// The world made current last in this logical flow. Made current in a synchronous call, it stays current for the
    /// rest of the caller's flow; made current inside an async method, only for the rest of that method and what it starts.
    /// </summary>
    public static World? Current => CurrentInFlow.Value;

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Logger = services.Logger ?? new ConsoleLogger();
        Clock = services.Clock ?? SystemClock.Instance;
        Random = services.Random ?? new Rng();
        Preferences = services.Preferences ?? new MemoryPreferences();
        Secrets = services.Secrets ?? new MemorySecretStore();
        Assets = services.Assets ?? new MemoryAssetSource();
        Audio = services.Audio ?? new NullAudioBackend();
        TextMeasurer = services.TextMeasurer ?? new FixedTextMeasurer();
        Services = services.Host ?? new HostServices();
        Tweens = new TweenManager();
        Physics = new PhysicsWorld();
        MakeCurrent();
    }

    public ILogger Logger { get; set; }
    public IClock Clock { get; set; }
    public Rng Random { get; set; }
    public IPreferences Preferences { get; set; }
    public ISecretStore Secrets { get; set; }
    public IAssetSource Assets { get; set; }
    public IAudioBackend Audio { get; set; }
    public ITextMeasurer TextMeasurer { get; set; }
    /// <summary>What the host supplies beyond the platform basics (browser opener, vibrator, ...).</summary>
    public HostServices Services { get; }
    /// <summary>Backs <see cref="Camera.Main"/>, so each world has its own.</summary>
    internal Camera? MainCamera { get; set; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public Templates Templates { get; } = new();
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Builds the scene; run at start and at every reload.</summary>
    public Action<World>? SceneBuilder { get; set; }
    /// <summary>Set when the game asked to end the program.</summary>
    public bool QuitRequested { get; private set; }
    public bool IsPaused => _paused;

    public IReadOnlyList<GameObject> Roots => _roots;

    // Setting the value it already has costs nothing, so the frame step can make its world current every frame.
    public void MakeCurrent() => CurrentInFlow.Value = this;

    /// <summary>
    /// Holds every write to <see cref="Preferences"/> until the batch is committed, then writes them with one flush;
    /// disposed without a commit, drops them. While the batch is open it is <see cref="Preferences"/>, so everything
    /// the game writes through the world joins it; a batch begun inside joins the open one.
    /// </summary>
    public PreferencesBatch BeginPreferencesBatch()
    {
        var store = Preferences;
        var batch = store.BeginBatch();
        if (!batch.IsOutermost) return batch;
        Preferences = batch;
        // Put back only if nobody replaced the store meanwhile.
        batch.Ended = () => { if (ReferenceEquals(Preferences, batch)) Preferences = store; };
        return batch;
    }

    /// <summary>Builds the scene for the first time.</summary>
    public void LoadScene()
    {
        MakeCurrent();
        SceneBuilder?.Invoke(this);
    }

    /// <summary>Tears down every object that does not survive reloads and builds the scene again, at the end of this frame.</summary>
    public void ReloadScene()
    {
        if (_stepping) _reloadRequested = true;
        else DoReload();
    }

    private void DoReload()
    {
        _reloadRequested = false;
        foreach (var root in _roots.ToArray())
            if (!root.Persistent) DestroyObject(root);
        SceneBuilder?.Invoke(this);
    }

    public void Step(float unscaledDeltaTime)
    {
        MakeCurrent();
        _stepping = true;
        try
        {
            Input.BeginFrame();
            Time.Advance(unscaledDeltaTime);

            var count = _components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.IsDestroyed || !c.Created || c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, static x => x.OnStart());
            }
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.HasUpdate || c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled) continue;
                Guard(c, static x => x.OnUpdate());
            }

            var runners = _runners.Count;
            for (var i = 0; i < runners; i++)
                if (!_runners[i].Step()) _runners[i] = null!;
            _runners.RemoveAll(static r => r == null);

            Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

            count = _components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.HasLateUpdate || c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled) continue;
                Guard(c, static x => x.OnLateUpdate());
            }

            _components.RemoveAll(static c => c.IsDestroyed);
        }
        finally { _stepping = false; }
        if (_reloadRequested) DoReload();
    }

    private static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name} on '{(c.IsAttached ? c.GameObject.Name : "?")}' failed: {ex}");
        }
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Created) Guard(c, x => x.OnPause(paused));
    }

    /// <summary>Tells every component the program is ending (the host calls it once).</summary>
    public void NotifyQuit()
    {
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Created) Guard(c, static x => x.OnQuit());
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- objects and components ----

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void Register(Component c)
    {
        _components.Add(c);
        if (c.GameObject.ActiveInHierarchy) CreateAndEnable(c);
    }

    internal void RegisterRunner(RoutineRunner runner) => _runners.Add(runner);

    private static void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreate());
        }
        if (c.IsActiveAndEnabled && !c.WasEnabled)
        {
            c.WasEnabled = true;
            Guard(c, static x => x.OnEnabled());
        }
    }

    /// <summary>Runs creation and enable/disable hooks after an activation change below <paramref name="go"/>.</summary>
    internal void NotifyActivation(GameObject go)
    {
        if (go.IsDestroyed) return;
        var list = _activationLists.Count > 0 ? _activationLists.Pop() : new List<Component>();
        go.GetComponentsInChildren(list, includeInactive: true);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c.IsActiveAndEnabled) CreateAndEnable(c);
            else if (c.WasEnabled)
            {
                c.WasEnabled = false;
                Guard(c, static x => x.OnDisabled());
                // A deactivated object's routines stop, as they would on its host.
                if (!c.GameObject.ActiveInHierarchy) c.Routines?.StopAll();
            }
        }
        list.Clear();
        _activationLists.Push(list);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponent(c);
        Tweens.KillTarget(go.Transform);
        go.MarkDestroyed();
        if (go.Transform.Parent == null) _roots.Remove(go);
        go.Transform.DetachForDestroy();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.WasEnabled)
        {
            c.WasEnabled = false;
            Guard(c, static x => x.OnDisabled());
        }
        c.Routines?.StopAll();
        if (c.Created) Guard(c, static x => x.OnDestroyed());
        c.MarkDestroyed();
        c.GameObject.RemoveComponent(c);
    }

    // ---- queries ----

    /// <summary>Finds an object by name (active objects only unless asked), or by a path "Root/Child".</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName) continue;
                var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindIn(r.Transform, nameOrPath, includeInactive);
            if (found != null) return found.GameObject;
        }
        return null;
    }

    private static Transform? FindIn(Transform t, string name, bool includeInactive)
    {
        if (!includeInactive && !t.GameObject.ActiveSelf) return null;
        if (t.Name == name) return t;
        foreach (var c in t.Children)
        {
            var f = FindIn(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) results.Add(t);
    }
}

/// <summary>Services a world is built with; anything left null gets a plain in-memory default.</summary>
public sealed class WorldServices
{
    public ILogger? Logger { get; init; }
    public IClock? Clock { get; init; }
    public Rng? Random { get; init; }
    public IPreferences? Preferences { get; init; }
    public ISecretStore? Secrets { get; init; }
    public IAssetSource? Assets { get; init; }
    public IAudioBackend? Audio { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
    public HostServices? Host { get; init; }
}
