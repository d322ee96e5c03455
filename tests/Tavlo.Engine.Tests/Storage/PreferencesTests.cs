/*
 * Covers the behaviour that both preference stores share and what only the file store adds. Tests
 * driven by Kinds run once per store: Create makes an empty one, and Reopen gives what a restarted
 * program would see, which holds nothing set since the last Save. The remaining tests use
 * FilePreferences directly, apart from one on the flush count of MemoryPreferences. They open a
 * second FilePreferences on the same path to read what really reached the file, since the first
 * still holds its own values in memory.
 */
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Any kind but memory gives a file store. Reopen has to use the same file name, because for a
    /// file it ignores the store it is given and reads the path again.
    /// </summary>
    private IPreferences Create(string kind) => kind == "memory"
        ? new MemoryPreferences()
        : new FilePreferences(_dir.File("prefs.json"));

    // What a restarted program would read from the same store.
    private IPreferences Reopen(string kind, IPreferences prefs) => kind == "memory"
        ? ((MemoryPreferences)prefs).Reopen()
        : new FilePreferences(_dir.File("prefs.json"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Typed_values_missing_keys_and_other_types_read_the_default(string kind)
    {
        var prefs = Create(kind);
        prefs.SetInt("Coin", 50);
        prefs.SetFloat("Volume", 0.25f);
        prefs.SetString("Name", "Äsa \"quoted\" \n line");

        Assert.Equal(50, prefs.GetInt("Coin"));
        Assert.Equal(0.25f, prefs.GetFloat("Volume"));
        Assert.Equal("Äsa \"quoted\" \n line", prefs.GetString("Name"));

        Assert.False(prefs.HasKey("FirstGame"));
        Assert.Equal(0, prefs.GetInt("FirstGame"));
        Assert.Equal(7, prefs.GetInt("FirstGame", 7));
        Assert.Equal("", prefs.GetString("Missing"));

        // A key of another type reads as the default, it is not converted.
        Assert.Equal(0, prefs.GetInt("Volume"));
        Assert.Equal(-1, prefs.GetInt("Name", -1));
        Assert.Equal(0f, prefs.GetFloat("Coin"));
        Assert.Equal("d", prefs.GetString("Coin", "d"));
        // Reading Coin as a float and as a text above must not have removed it.
        Assert.True(prefs.HasKey("Coin"));

        // Overwriting with another type replaces the value.
        prefs.SetString("Coin", "many");
        Assert.Equal(0, prefs.GetInt("Coin"));
        Assert.Equal("many", prefs.GetString("Coin"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Flushed_values_survive_a_reopen_and_unflushed_ones_do_not(string kind)
    {
        var prefs = Create(kind);
        prefs.SetInt("Coin", 50);
        prefs.SetInt("Hammer", 1);
        prefs.SetFloat("Volume", 0.75f);
        prefs.SetString("auth_user_id", "u-17");
        // This flush is the state the first reopen must show, whatever is set or deleted after it.
        prefs.Save();

        prefs.SetInt("Coin", 49);     // written, not flushed
        prefs.SetInt("Move", 3);      // new key, not flushed
        prefs.DeleteKey("Hammer");    // deletion, not flushed

        var again = Reopen(kind, prefs);
        Assert.Equal(50, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Hammer"));
        Assert.Equal(0.75f, again.GetFloat("Volume"));
        Assert.Equal("u-17", again.GetString("auth_user_id"));
        Assert.False(again.HasKey("Move"));

        // The same store still holds the three pending changes, so one flush writes the overwrite,
        // the new key and the deletion together.
        prefs.Save();
        var after = Reopen(kind, prefs);
        Assert.Equal(49, after.GetInt("Coin"));
        Assert.Equal(3, after.GetInt("Move"));
        Assert.False(after.HasKey("Hammer"));

        prefs.DeleteAll();
        prefs.Save();
        var cleared = Reopen(kind, prefs);
        Assert.False(cleared.HasKey("Coin"));
        Assert.False(cleared.HasKey("Volume"));
    }

    [Fact]
    public void Memory_store_counts_flushes()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Coin", 1);
        Assert.Equal(0, prefs.SaveCount);
        Assert.True(prefs.HasUnsavedChanges);
        prefs.Save();
        // Nothing changed since the first Save, yet this one counts too: SaveCount counts calls,
        // not changes.
        prefs.Save();
        Assert.Equal(2, prefs.SaveCount);
        Assert.False(prefs.HasUnsavedChanges);
    }

    [Fact]
    public void File_round_trips_edge_values_and_stays_readable_json()
    {
        string path = _dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        prefs.SetInt("Min", int.MinValue);
        prefs.SetInt("Max", int.MaxValue);
        // JSON has no number for NaN or the infinities, so these three need another form in the
        // file and must still come back as floats.
        prefs.SetFloat("NaN", float.NaN);
        prefs.SetFloat("Inf", float.PositiveInfinity);
        prefs.SetFloat("NegInf", float.NegativeInfinity);
        // The smallest positive float, and below it a third, which has no finite decimal form,
        // show that no precision is lost in the text.
        prefs.SetFloat("Tiny", float.Epsilon);
        prefs.SetFloat("Third", 1f / 3f);
        prefs.SetString("Empty", "");
        // Holds a NUL, the U+2028 line separator and a character outside the basic plane, which
        // takes two chars in a string.
        prefs.SetString("Json", "{\"a\":[1,2]}\u0000\u2028😀");
        prefs.SetString("", "empty key");
        prefs.Save();

        var again = new FilePreferences(path);
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.True(float.IsNaN(again.GetFloat("NaN")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("Inf"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("NegInf"));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("x", again.GetString("Missing", "x"));
        // A stored empty text is a value, so the default x is not used.
        Assert.Equal("", again.GetString("Empty", "x"));
        Assert.Equal("{\"a\":[1,2]}\u0000\u2028😀", again.GetString("Json"));
        Assert.Equal("empty key", again.GetString(""));

        // Pins the text itself: the names, the space after the colon and plain digits, 2147483647
        // being int.MaxValue.
        string text = File.ReadAllText(path);
        Assert.Contains("\"Max\": {", text);
        Assert.Contains("\"t\": \"int\"", text);
        Assert.Contains("\"v\": 2147483647", text);
    }

    [Fact]
    public void A_file_written_by_hand_is_read()
    {
        string path = _dir.File("prefs.json");
        // Name has its value before its type, so the reader cannot rely on the type coming first.
        File.WriteAllText(path, """
            {
              "Coin": { "t": "int", "v": 120 },
              "Volume": { "t": "float", "v": 0.5 },
              "Name": { "v": "Kim", "t": "string" }
            }
            """);
        var errors = new List<string>();
        var prefs = new FilePreferences(path, errors.Add);
        Assert.Empty(errors);
        Assert.Equal(120, prefs.GetInt("Coin"));
        Assert.Equal(0.5f, prefs.GetFloat("Volume"));
        Assert.Equal("Kim", prefs.GetString("Name"));
    }

    [Fact]
    public void A_missing_store_is_empty_without_error_and_its_folder_is_made_at_the_first_save()
    {
        // Two folder levels are missing, so the first save has to create both. A missing file is
        // no damage, so errors must stay empty.
        string path = Path.Combine(_dir.Path, "profile", "nested", "prefs.json");
        var errors = new List<string>();
        var prefs = new FilePreferences(path, errors.Add);
        Assert.False(prefs.HasKey("Coin"));
        prefs.SetInt("Coin", 3);
        prefs.Save();
        Assert.Empty(errors);
        Assert.Equal(3, new FilePreferences(path).GetInt("Coin"));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_and_never_read()
    {
        string path = _dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        prefs.SetInt("Coin", 1);
        prefs.Save();
        // What a writer killed before its rename leaves behind.
        File.WriteAllText(path + ".0123456789abcdef0123456789abcdef.tmp", "{ \"Coin\": { \"t\": \"int\", \"v\": 99");

        // Opening does the clean-up: the half-written 99 is neither read nor left in the folder.
        var again = new FilePreferences(path);
        Assert.Equal(1, again.GetInt("Coin"));
        Assert.Equal(["prefs.json"], _dir.Entries());
    }

    [Fact]
    public void A_failed_flush_throws_keeps_the_old_file_and_the_values_in_memory()
    {
        // A plain file stands where the folder should be, so nothing can be created below it. The
        // constructor must get past this without throwing; only Save fails.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var prefs = new FilePreferences(Path.Combine(blocker, "prefs.json"));
        prefs.SetInt("Coin", 5);

        var error = Assert.ThrowsAny<IOException>(prefs.Save);
        Assert.Contains("prefs.json", error.Message);
        Assert.Equal(5, prefs.GetInt("Coin"));

        // A good store whose replacement fails keeps the previous flush.
        string path = _dir.File("prefs.json");
        var good = new FilePreferences(path);
        good.SetInt("Coin", 1);
        good.Save();
        // The flushed file is moved away so that a folder can take its name and block the
        // replacement. Both steps are undone below before the store is read.
        File.Move(path, path + ".moved");
        Directory.CreateDirectory(path); // the rename target is now a folder
        good.SetInt("Coin", 2);
        Assert.ThrowsAny<IOException>(good.Save);
        Directory.Delete(path);
        File.Move(path + ".moved", path);
        Assert.Equal(1, new FilePreferences(path).GetInt("Coin"));
        Assert.DoesNotContain(_dir.Entries(), e => e.EndsWith(".tmp", StringComparison.Ordinal));

        good.Save(); // still dirty, so the retry writes
        Assert.Equal(2, new FilePreferences(path).GetInt("Coin"));
    }

    [Fact]
    public void Concurrent_writers_and_flushes_leave_a_consistent_store()
    {
        string path = _dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        // Each thread has its own two keys, so the final values are certain however the flushes
        // interleave. Each saves at 0, 20 and so on up to 180, ten times, while the others may
        // still be writing.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                prefs.SetInt($"T{t}", i);
                prefs.SetString($"S{t}", new string('x', i));
                if (i % 20 == 0)
                    prefs.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads last save at 180, so their values for 181 to 199 may not be on disk without
        // this flush.
        prefs.Save();

        var again = new FilePreferences(path);
        for (int t = 0; t < 4; t++)
        {
            Assert.Equal(199, again.GetInt($"T{t}"));
            Assert.Equal(199, again.GetString($"S{t}").Length);
        }
        Assert.Equal(["prefs.json"], _dir.Entries());
    }
}
