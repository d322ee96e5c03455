namespace Tavlo.Engine.Core;

/// <summary>
/// What the host supplies to the game, by type: a browser opener, a vibrator, later the sign-in bridge and the store
/// client; and the game's own one-per-world objects (its game manager, sound manager, ...), which register here as
/// they are created and leave as they are destroyed. The desktop program sets the real ones, tests set fakes; a
/// service nobody set is absent and the game takes its own fallback. One set per world, so two worlds (two tests)
/// never see each other's services.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly object _gate = new();

    /// <summary>Supplies <typeparamref name="T"/>, replacing what was set before.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) _byType[typeof(T)] = service;
    }

    /// <summary>Takes <paramref name="service"/> away when it is the one set for <typeparamref name="T"/>; false otherwise.</summary>
    /// <remarks>Only that object: a scene object leaving never takes away the one that replaced it.</remarks>
    public bool Remove<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate)
            return _byType.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && _byType.Remove(typeof(T));
    }

    /// <summary>Takes away whatever is set for <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : class
    {
        lock (_gate) _byType.Remove(typeof(T));
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when the host supplied none.</summary>
    public T? Get<T>() where T : class
    {
        lock (_gate) return _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>; the first call without one keeps the made default.</summary>
    public T GetOrAdd<T>(Func<T> makeDefault) where T : class
    {
        lock (_gate)
        {
            if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = makeDefault();
            _byType[typeof(T)] = made;
            return made;
        }
    }
}
