namespace Tavlo.Engine.Storage;

/// <summary>
/// Preferences kept in one readable JSON file, for example
/// <c>{ "Coin": { "t": "int", "v": 50 }, "Volume": { "t": "float", "v": 0.5 } }</c>.
/// The file is read once at construction, entry by entry: an entry that cannot be read costs only itself.
/// <see cref="Save"/> replaces the file atomically, so a crash at any moment leaves either the previous
/// flush or the new one on disk.
/// </summary>
public sealed class FilePreferences : TablePreferences
{
    /// <summary>
    /// The most of the file that is read. The stored values are progress counters, settings and a few JSON
    /// records of some kilobytes; 16 MiB is far beyond any real profile yet quick to read and to write again
    /// at every flush.
    /// </summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>
    /// The largest one entry may be as written, name and value together. The largest real entries (the order cache,
    /// the reward ledger, pending gift records) stay well under 100 KiB; sixteen entries of this size fill the file.
    /// </summary>
    public const int MaxEntryBytes = 1 << 20;

    internal const string SetAsideReason = "unreadable";

    private readonly string _filePath;
    private readonly Action<string>? _onError;
    private Dictionary<string, PreferenceValue> _onDisk;
    private string? _lastRefusal;

    /// <param name="filePath">The store file; its folder is created at the first save when missing.</param>
    /// <param name="onError">
    /// Told, in one line each time, when entries of an existing store could not be read and were set aside,
    /// and when a flush had to leave an entry out because it is over its size limit.
    /// </param>
    public FilePreferences(string filePath, Action<string>? onError = null)
        : this(Read(FullPath(filePath)), onError)
    {
    }

    private FilePreferences(StoredFile stored, Action<string>? onError)
        : base(new PreferenceTable(stored.Content?.Entries ?? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)))
    {
        _filePath = stored.Path;
        _onError = onError;
        _onDisk = new Dictionary<string, PreferenceValue>(Table.Snapshot(), StringComparer.Ordinal);
        if (stored.Failure is not null || stored.Content is { Whole: false })
            SetAside(stored.Content, stored.Failure);
    }

    /// <summary>What was found at the store's path: nothing, readable content, or why the file could not be read.</summary>
    private readonly record struct StoredFile(string Path, PreferenceFileContent? Content, string? Failure);

    private static string FullPath(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        return Path.GetFullPath(filePath);
    }

    /// <summary>
    /// Writes the whole store. Nothing is written when nothing changed since the last flush.
    /// An entry over <see cref="MaxEntryBytes"/> (or, when the file would pass <see cref="MaxFileBytes"/>, the largest
    /// entries) is left out of the file and reported, and the rest is written: the file is always one that reads back whole.
    /// A failed write throws (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>),
    /// leaves the previous file intact and keeps the values in memory, so a later Save can retry.
    /// </summary>
    public override void Save()
    {
        string? refusal;
        // Held across the write so two concurrent flushes cannot land out of order.
        lock (Table.Gate)
        {
            if (!Table.Dirty && File.Exists(_filePath))
                return;
            var plan = PreferenceFileWriter.Plan(Table.Snapshot(), _onDisk);
            try
            {
                AtomicFile.WriteAllBytes(_filePath, plan.Bytes, ownerOnly: false, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not save preferences to {_filePath}: {e.Message}", e);
            }
            _onDisk = plan.Written;
            Table.MarkClean();

            refusal = plan.Refused.Count == 0 ? null
                : $"Preferences: {Entries(plan.Refused.Count)} could not be saved to {_filePath}: {Describe(plan.Refused)}.";
            // The same refusal at every flush of a run is told once.
            if (refusal == _lastRefusal)
                refusal = null;
            else
                _lastRefusal = refusal;
        }
        if (refusal is not null)
            _onError?.Invoke(refusal);
    }

    /// <summary>The first <see cref="MaxFileBytes"/> bytes of the file, read entry by entry.</summary>
    private static StoredFile Read(string path)
    {
        AtomicFile.DeleteStaleTemporaries(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[(int)Math.Min(stream.Length, MaxFileBytes + 1L)];
            int length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            bool cut = length > MaxFileBytes;
            return new StoredFile(path, PreferenceFileReader.Read(buffer.AsSpan(0, Math.Min(length, MaxFileBytes)), cut), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new StoredFile(path, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredFile(path, null, e.Message);
        }
    }

    /// <summary>
    /// Keeps the original file beside the store, writes the readable entries in its place and says so once.
    /// The copy comes first, so at every moment one of the two holds everything the file had.
    /// </summary>
    private void SetAside(PreferenceFileContent? content, string? failure)
    {
        string? aside = AtomicFile.CopyAside(_filePath, SetAsideReason);
        string what = failure is not null
            ? $"could not read {_filePath} ({failure}); started with empty preferences"
            : $"could not read all of {_filePath}: "
              + string.Join("; ", new[]
              {
                  content!.SetAside.Count > 0 ? $"{Entries(content.SetAside.Count)} set aside: {Describe(content.SetAside)}" : null,
                  content.Rest,
              }.Where(p => p is not null))
              + $"; kept {Entries(content.Entries.Count)}";
        if (aside is null)
        {
            _onError?.Invoke($"Preferences: {what}; the file could not be kept aside, so it is left as it is until the next save.");
            Table.MarkDirty();
            return;
        }
        _onError?.Invoke($"Preferences: {what}; the original file is kept as {aside}.");
        Table.MarkDirty();
        try
        {
            Save();
        }
        catch (IOException)
        {
            // Still dirty, so the next flush tries again; the kept copy holds everything meanwhile.
        }
    }

    private static string Entries(int count) => count == 1 ? "1 entry" : $"{count} entries";

    // Names are shown in full up to a point; a file of thousands of broken entries still gives one readable line.
    private static string Describe(List<(string Name, string Why)> entries)
    {
        const int shown = 10;
        var named = entries.Take(shown).Select(e => $"\"{PreferenceFileReader.Shorten(e.Name)}\" ({e.Why})");
        string more = entries.Count > shown ? $" and {entries.Count - shown} more" : "";
        return string.Join(", ", named) + more;
    }
}
