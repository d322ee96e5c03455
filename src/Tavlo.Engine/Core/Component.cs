using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavlo.Engine.Core;

/// <summary>Behaviour attached to a scene object. Hooks run on the main thread.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal RoutineRunner? Routines;
    internal bool WasEnabled;

    /// <summary>Whether the type overrides the frame hooks: most components (rectangles, images, texts) have
    /// neither, and the frame step skips them without walking up their hierarchy.</summary>
    internal readonly bool HasUpdate, HasLateUpdate;

    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> HookCache = new();

    protected Component() => (HasUpdate, HasLateUpdate) = HookCache.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));

    private static bool Overrides(Type type, string hook)
        => type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public bool IsDestroyed { get; private set; }
    public bool IsAttached => _gameObject != null;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) World.NotifyActivation(GameObject);
        }
    }

    /// <summary>Active and enabled, in an active hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _gameObject != null && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;
    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>When created (the object is active): once.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Before the first frame step in which the component is active.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>After every component's frame step and the tweens.</summary>
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot start a routine on a destroyed component.");
        Routines ??= new RoutineRunner(this);
        return Routines.Start(routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Routines?.Stop(routine);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
}
