/*
 * Forms one node of the scene tree: the active flag and component list are kept here, the links to
 * parent and children in Transform. The constructor settles the world first, then joins the parent
 * or registers as a root. New components and changes of the active flag are passed on to World, as
 * is Destroy. The lookups skip destroyed components and return matches in the order they were
 * added.
 */
namespace Tavlo.Engine.Core;

/// <summary>A scene object: a name, an active flag, a transform, components and children.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Survives a scene reload.</summary>
    public bool Persistent { get; private set; }

    public GameObject(string name = "GameObject", Transform? parent = null, World? world = null)
    {
        // An explicit world wins over the parent's, and the current one is the last resort.
        World = world ?? parent?.GameObject.World ?? World.Current
            ?? throw new InvalidOperationException("No world is current.");
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
        else World.AddRoot(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough: with A above B above C and only A switched off, C
            // still has its own flag set but yields false.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Told after the flag has changed, so ActiveInHierarchy already gives the new state;
        // setting the same value again notifies nobody.
        World.NotifyActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("Component already attached.");
        // Goes before Register, because a component's GameObject and World throw until it is
        // attached.
        c.Attach(this);
        _components.Add(c);
        World.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The check climbs through the ancestors, so a search that starts below an inactive object
        // finds nothing. The search is depth first: own components, then each child's whole
        // subtree in turn.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops: a foreach over the read-only list would box an enumerator per node, on every re-parent.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list empties it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and pays no heed to active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Keeps the object (a root object) across scene reloads.</summary>
    public void DontDestroyOnReload()
    {
        // The flag is meant for roots, so a child leaves its parent first.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Persistent = true;
    }

    /// <summary>Destroys the object, its children and components at the end of the frame step.</summary>
    public void Destroy() => World.DestroyObject(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => Name;
}
