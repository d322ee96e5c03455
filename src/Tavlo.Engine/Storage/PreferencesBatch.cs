namespace Tavlo.Engine.Storage;

/// <summary>
/// A unit of work over a preferences store: every write made through the batch is held (reads through it see
/// them), and <see cref="Commit"/> puts them all into the store and flushes it once. A batch disposed without a
/// commit (an exception inside) drops them: the store, in memory and on disk, never sees half of it.
/// A <see cref="Save"/> inside the batch is held too; the commit's one flush stands for it. Once the batch has ended
/// it passes reads and writes straight to the store.
/// A batch begun on an open batch joins it: its writes are the outer batch's, its commit only agrees, and the
/// outer commit writes everything. An inner batch left without a commit spoils the outer one, which then drops
/// everything at its commit (and throws) so that no part of a failed step is written.
/// </summary>
/// <example><code>
/// using var batch = world.BeginPreferencesBatch();   // or prefs.BeginBatch() for a store used directly
/// game.AddCoin(150);                                  // writes to world.Preferences, held
/// batch.SetString("ledger", entry);
/// batch.Commit();                                     // both, one flush
/// </code></example>
public sealed class PreferencesBatch : IPreferences, IDisposable
{
    private readonly PreferencesBatch? _outer;
    private readonly Dictionary<string, Held>? _held;
    private Dictionary<object, Action>? _afterCommit;
    private Dictionary<object, Action>? _afterDrop;
    private bool _cleared;
    private bool _spoiled;
    private bool _ended;
    private bool _committed;

    internal PreferencesBatch(IPreferences store)
    {
        Store = store;
        _held = new Dictionary<string, Held>(StringComparer.Ordinal);
    }

    private PreferencesBatch(PreferencesBatch outer)
    {
        _outer = outer;
        Store = outer.Store;
    }

    /// <summary>The store the writes go to at the commit.</summary>
    public IPreferences Store { get; }

    /// <summary>Neither committed nor disposed yet (for a joined batch: neither it nor the batch it joined).</summary>
    public bool IsOpen => !_ended && (_outer == null || _outer.IsOpen);

    /// <summary>Begun on no other batch: its commit is the one that writes.</summary>
    public bool IsOutermost => _outer == null;

    /// <summary>Called once when the outermost batch ends, committed or not (the world puts its store back).</summary>
    internal Action? Ended { get; set; }

    private PreferencesBatch Root => _outer?.Root ?? this;

    private Dictionary<string, Held> HeldWrites => Root._held!;

    /// <summary>A batch that joins this one.</summary>
    public PreferencesBatch Join()
    {
        ThrowIfEnded();
        return new PreferencesBatch(this);
    }

    /// <summary>
    /// Runs <paramref name="action"/> after the outermost batch's writes are flushed; one per key, however often it is
    /// asked for, so a listener told of many changes inside the batch hears of them once.
    /// </summary>
    public void AfterCommit(object key, Action action) => Register(ref Root._afterCommit, key, action);

    /// <summary>Runs <paramref name="action"/> when the outermost batch drops its writes; one per key.</summary>
    public void AfterDrop(object key, Action action) => Register(ref Root._afterDrop, key, action);

    private void Register(ref Dictionary<object, Action>? list, object key, Action action)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(action);
        ThrowIfEnded();
        list ??= new Dictionary<object, Action>();
        list.TryAdd(key, action);
    }

    /// <summary>
    /// Writes everything the batch holds into the store and flushes it once (the outermost batch); for a joined batch,
    /// agrees to the outer one's commit. Throws when a joined batch was left without a commit: everything is dropped.
    /// A flush that fails throws as <see cref="IPreferences.Save"/> does, with the writes in the store as unsaved ones.
    /// </summary>
    public void Commit()
    {
        ThrowIfEnded();
        if (_outer != null)
        {
            _committed = true;
            _ended = true;
            return;
        }
        if (_spoiled)
        {
            Drop();
            throw new InvalidOperationException("A batch joined to this one ended without a commit, so nothing was written.");
        }
        _ended = true;
        _committed = true;
        try
        {
            if (_cleared) Store.DeleteAll();
            foreach (var (key, held) in _held!)
            {
                switch (held.Kind)
                {
                    case HeldKind.Int: Store.SetInt(key, held.Int); break;
                    case HeldKind.Float: Store.SetFloat(key, held.Float); break;
                    case HeldKind.String: Store.SetString(key, held.Text!); break;
                    default: Store.DeleteKey(key); break;
                }
            }
            _held.Clear();
            Store.Save();
        }
        finally
        {
            End();
        }
        Run(_afterCommit);
    }

    /// <summary>Without a commit: drops the held writes (a joined batch spoils the one it joined instead).</summary>
    public void Dispose()
    {
        if (_ended) return;
        if (_outer != null)
        {
            _ended = true;
            if (!_committed) _outer.Root._spoiled = true;
            return;
        }
        Drop();
    }

    private void Drop()
    {
        _ended = true;
        _held!.Clear();
        _cleared = false;
        End();
        Run(_afterDrop);
    }

    private void End()
    {
        var ended = Ended;
        Ended = null;
        ended?.Invoke();
    }

    private static void Run(Dictionary<object, Action>? actions)
    {
        if (actions == null) return;
        foreach (var action in actions.Values.ToArray()) action();
        actions.Clear();
    }

    private void ThrowIfEnded()
    {
        if (!IsOpen) throw new InvalidOperationException("The preferences batch has ended.");
    }

    // ---- the store as seen through the batch ----
    // While the outermost batch is open, reads see the held writes and writes are held; once it has ended, the batch
    // passes both straight to its store, so a component that kept hold of it goes on working.

    private bool Holding => !Root._ended;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Holding && HeldWrites.TryGetValue(key, out var held)) return held.Kind != HeldKind.Deleted;
        return !Hidden && Store.HasKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, out var held) ? held.Kind == HeldKind.Int ? held.Int : defaultValue
        : Hidden ? defaultValue : Store.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, out var held) ? held.Kind == HeldKind.Float ? held.Float : defaultValue
        : Hidden ? defaultValue : Store.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        Read(key, out var held) ? held.Kind == HeldKind.String ? held.Text! : defaultValue
        : Hidden ? defaultValue : Store.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (Hold(key, new Held(HeldKind.Int, value, 0f, null))) return;
        Store.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (Hold(key, new Held(HeldKind.Float, 0, value, null))) return;
        Store.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        if (Hold(key, new Held(HeldKind.String, 0, 0f, value ?? ""))) return;
        Store.SetString(key, value ?? "");
    }

    public void DeleteKey(string key)
    {
        if (Hold(key, new Held(HeldKind.Deleted, 0, 0f, null))) return;
        Store.DeleteKey(key);
    }

    public void DeleteAll()
    {
        if (!Holding)
        {
            Store.DeleteAll();
            return;
        }
        HeldWrites.Clear();
        Root._cleared = true;
    }

    /// <summary>Held while the batch is open: the commit flushes once for every save asked for inside it.</summary>
    public void Save()
    {
        if (!Holding) Store.Save();
    }

    // After a DeleteAll inside the batch the store's own values are gone from its view.
    private bool Hidden => Holding && Root._cleared;

    private bool Read(string key, out Held held)
    {
        ArgumentNullException.ThrowIfNull(key);
        held = default;
        return Holding && HeldWrites.TryGetValue(key, out held);
    }

    private bool Hold(string key, Held value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Holding) return false;
        HeldWrites[key] = value;
        return true;
    }

    private enum HeldKind { Int, Float, String, Deleted }

    private readonly record struct Held(HeldKind Kind, int Int, float Float, string? Text);
}

/// <summary>Units of work on any preferences store.</summary>
public static class PreferencesBatchExtensions
{
    /// <summary>
    /// A batch over <paramref name="prefs"/>; on an open batch, one that joins it. Write through the batch (or through
    /// a world whose store it is, <c>World.BeginPreferencesBatch</c>) and commit it.
    /// </summary>
    public static PreferencesBatch BeginBatch(this IPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs is PreferencesBatch { IsOpen: true } open ? open.Join() : new PreferencesBatch(prefs);
    }
}
