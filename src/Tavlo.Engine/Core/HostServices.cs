namespace Tavlo.Engine.Core;

/// <summary>
/// What the host supplies to the game, by type: a browser opener, a vibrator, later the sign-in bridge and the store
/// client. The desktop program sets the real ones, tests set fakes; a service nobody set is absent and the game takes
/// its own fallback. One set per world, so two worlds (two tests) never see each other's services.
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
