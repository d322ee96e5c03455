/*
 * Checks how FilePreferences copes with damage by writing raw text or bytes to the store's path
 * and then opening it. Loading, reporting and repair happen in the constructor, so a test passes
 * errors.Add, opens the store, and then looks at the kept values, the messages and the copy set
 * aside. ReopenClean opens the path again to show that the repaired store gives no message. The
 * last three tests go the other way: they set values too large for an entry or for the whole file
 * and check what Save leaves out.
 */
using System.Text;
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

/// <summary>
/// A preferences file with bad entries, cut short or over its size limits is reopened: every readable entry
/// must survive, only the bad ones are set aside, the original stays beside the store, and it is said once.
/// </summary>
public sealed class PreferencesDamageTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Inside this class the name hides System.IO.Path, so the tests build other paths through
    /// _dir.File.
    /// </summary>
    private string Path => _dir.File("preferences.json");

    // A small profile as the program writes it: progress, a setting, the session and a JSON record.
    private static readonly (string Key, string Json)[] Profile =
    [
        ("CurrentLevel", """{ "t": "int", "v": 12 }"""),
        ("FirstGame", """{ "t": "int", "v": 1 }"""),
        ("Volume", """{ "t": "float", "v": 0.5 }"""),
        ("auth_user_id", """{ "t": "string", "v": "u-17" }"""),
        ("google_sdk_order_cache", """{ "t": "string", "v": "{\"createdOrders\":[],\"pendingPurchases\":[]}" }"""),
    ];

    /// <summary>
    /// Puts keys and values in verbatim, so a value that no store would write can go in. The text
    /// ends in a closing brace and a new line, which the cut test counts on.
    /// </summary>
    private static string FileOf(IEnumerable<(string Key, string Json)> entries)
        => "{\n" + string.Join(",\n", entries.Select(e => $"  \"{e.Key}\": {e.Json}")) + "\n}\n";

    /// <summary>
    /// Reads each value through its own typed getter, so a key that came back with the wrong type
    /// fails too. The key named by except is skipped, not checked for absence; the empty default
    /// matches no profile key.
    /// </summary>
    private static void AssertProfile(IPreferences prefs, string except = "")
    {
        if (except != "CurrentLevel") Assert.Equal(12, prefs.GetInt("CurrentLevel"));
        if (except != "FirstGame") Assert.Equal(1, prefs.GetInt("FirstGame"));
        if (except != "Volume") Assert.Equal(0.5f, prefs.GetFloat("Volume"));
        if (except != "auth_user_id") Assert.Equal("u-17", prefs.GetString("auth_user_id"));
        if (except != "google_sdk_order_cache")
            Assert.Equal("{\"createdOrders\":[],\"pendingPurchases\":[]}", prefs.GetString("google_sdk_order_cache"));
    }

    private string[] KeptAside() => _dir.Entries().Where(e => e.StartsWith("preferences.json.unreadable-", StringComparison.Ordinal)).ToArray();

    /// <summary>Reopens the store as the next run would: no warning, and what is given is what the file holds.</summary>
    private FilePreferences ReopenClean()
    {
        var errors = new List<string>();
        var prefs = new FilePreferences(Path, errors.Add);
        Assert.Empty(errors);
        return prefs;
    }

    /// <summary>
    /// Each row is a label and the raw JSON placed under Coin. The values are well-formed JSON, so
    /// the reader can go on behind them. 4294967296 is 2^32, above the largest int, 2147483647. In
    /// the last row the text alone fills MaxEntryBytes, so the braces and type around it push the
    /// entry over.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "int holding a text", """{ "t": "int", "v": "lots" }""" },
        { "unknown type", """{ "t": "long", "v": 5 }""" },
        { "bare value", "5" },
        { "array", "[1, { \"t\": \"int\" }]" },
        { "int out of range", """{ "t": "int", "v": 4294967296 }""" },
        { "fraction as int", """{ "t": "int", "v": 1.5 }""" },
        { "string holding a number", """{ "t": "string", "v": 3 }""" },
        { "no value", """{ "t": "int" }""" },
        { "type not a text", """{ "t": 1, "v": 5 }""" },
        { "over the entry limit", $$"""{ "t": "string", "v": "{{new string('x', FilePreferences.MaxEntryBytes)}}" }""" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_set_aside_and_every_other_entry_is_kept(string label, string bad)
    {
        // The bad entry sits in the middle, so entries after it must survive too.
        string content = FileOf(Profile.Take(2).Append(("Coin", bad)).Concat(Profile.Skip(2)));
        File.WriteAllText(Path, content);
        var errors = new List<string>();

        var prefs = new FilePreferences(Path, errors.Add);

        string error = Assert.Single(errors);
        AssertProfile(prefs);
        Assert.False(prefs.HasKey("Coin"), label);
        Assert.Contains("\"Coin\"", error);
        Assert.DoesNotContain("\"CurrentLevel\"", error);
        Assert.Contains(Path, error);
        string aside = Assert.Single(KeptAside());
        Assert.Contains(aside, error);
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));

        // The store was written again with what was kept, so the next run reads it whole.
        var next = ReopenClean();
        AssertProfile(next);
        Assert.False(next.HasKey("Coin"));
        next.SetInt("Coin", 9);
        next.Save();
        Assert.Equal(9, ReopenClean().GetInt("Coin"));
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));
    }

    [Fact]
    public void A_file_cut_anywhere_keeps_exactly_the_entries_complete_before_the_cut()
    {
        string content = FileOf(Profile);
        // The content is ASCII, so the character positions found below are byte offsets as well.
        // Searching for a value finds the right entry because none occurs inside an earlier one:
        // the text ending in 1 } does not match the one ending in 12 }.
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        // Where each entry's value ends; the object's own closing brace is the last one.
        var ends = Profile.Select(p => content.IndexOf(p.Json, StringComparison.Ordinal) + p.Json.Length).ToArray();
        // The text ends in a brace and a new line, so close is one less than the length and only
        // the last cut of the loop reaches it.
        int close = content.LastIndexOf('}') + 1;

        for (int cut = 0; cut < bytes.Length; cut++)
        {
            // The store and copy of the previous cut must go first, or KeptAside would find more
            // than one.
            foreach (string stale in _dir.Entries())
                File.Delete(_dir.File(stale));
            File.WriteAllBytes(Path, bytes[..cut]);
            var errors = new List<string>();

            var prefs = new FilePreferences(Path, errors.Add);

            // An entry is complete once its own closing brace is in, even with no comma after it,
            // so ends[i] equal to cut means kept. At cut 0 the file is empty: no key is expected,
            // but one message is.
            for (int i = 0; i < Profile.Length; i++)
                Assert.True(prefs.HasKey(Profile[i].Key) == (ends[i] <= cut), $"cut at {cut}: {Profile[i].Key}");
            if (cut >= close)
            {
                Assert.Empty(errors); // only the final new line is missing
                continue;
            }
            Assert.True(errors.Count == 1, $"cut at {cut}: {errors.Count} messages");
            string aside = Assert.Single(KeptAside());
            Assert.Equal(bytes[..cut], File.ReadAllBytes(_dir.File(aside)));
            var next = ReopenClean();
            Assert.Equal(Profile.Count(p => next.HasKey(p.Key)), ends.Count(e => e <= cut));
        }

        // Halfway through the order cache: everything before it is kept, and the log names the entry that was cut.
        File.WriteAllText(Path, content[..(ends[4] - 10)]);
        var said = new List<string>();
        var kept = new FilePreferences(Path, said.Add);
        AssertProfile(kept, except: "google_sdk_order_cache");
        // The cut falls inside the quoted value, after the key was complete, which is why the
        // message can name it.
        Assert.Contains("the entry \"google_sdk_order_cache\" and everything after it", Assert.Single(said));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Coin\": { \"t\": \"int\", \"v\": 5 } } trailing")]
    public void A_file_with_nothing_readable_or_text_after_its_end_is_kept_aside(string content)
    {
        File.WriteAllText(Path, content);
        var errors = new List<string>();
        var prefs = new FilePreferences(Path, errors.Add);

        Assert.Single(errors);
        // Only the last row begins with a brace, and that is how the expected number is chosen:
        // its object is complete, so Coin is kept despite the text behind it.
        Assert.Equal(content.StartsWith('{') ? 5 : 0, prefs.GetInt("Coin"));
        Assert.Equal(content, File.ReadAllText(_dir.File(Assert.Single(KeptAside()))));
        Assert.Equal(content.StartsWith('{') ? 5 : 0, ReopenClean().GetInt("Coin"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_read_up_to_the_limit_and_kept_aside()
    {
        // Progress first, then large records past the limit, then one more small entry.
        var blob = new string('b', 900 * 1024);
        var entries = Profile.Concat(Enumerable.Range(0, 20).Select(i => (Key: $"blob{i:D2}", Json: $$"""{ "t": "string", "v": "{{blob}}" }""")))
            .Append((Key: "zz_last", Json: """{ "t": "int", "v": 3 }""")).ToList();
        string content = FileOf(entries);
        // One blob is 921,600 characters, below the entry limit, but twenty make 18,432,000, above
        // 16 MiB, which is 16,777,216.
        Assert.True(content.Length > FilePreferences.MaxFileBytes);
        File.WriteAllText(Path, content);
        // All of it is ASCII, so characters are bytes.
        int fitting = entries.Count(e =>
            content.IndexOf($"\"{e.Key}\": ", StringComparison.Ordinal) + e.Key.Length + 4 + e.Json.Length <= FilePreferences.MaxFileBytes);
        // The sum above is where an entry ends: the 4 covers the two quotes, the colon and the
        // space around the key. The five profile entries and 18 blobs fit, so fitting is 23.
        var errors = new List<string>();

        var prefs = new FilePreferences(Path, errors.Add);

        string error = Assert.Single(errors);
        Assert.Contains("larger than 16 MiB", error);
        // Entries are in file order, so the count of those that fit is also the index of the first
        // one lost: 23 is blob18.
        Assert.Contains($"the entry \"{entries[fitting].Key}\" and everything after it", error);
        AssertProfile(prefs);
        Assert.False(prefs.HasKey("zz_last"));
        Assert.Equal(fitting, entries.Count(e => prefs.HasKey(e.Key)));
        Assert.True(prefs.HasKey("blob00") && !prefs.HasKey("blob19"));
        Assert.Equal(blob, prefs.GetString("blob00"));
        Assert.Equal(content.Length, new FileInfo(_dir.File(Assert.Single(KeptAside()))).Length);
        Assert.InRange(new FileInfo(Path).Length, 1, FilePreferences.MaxFileBytes);
        AssertProfile(ReopenClean());
    }

    [Fact]
    public void A_flush_leaves_out_an_entry_over_its_limit_keeps_its_last_value_and_writes_the_rest()
    {
        var errors = new List<string>();
        var prefs = new FilePreferences(Path, errors.Add);
        prefs.SetInt("Coin", 50);
        prefs.SetString("google_sdk_order_cache", "{}");
        prefs.Save();

        // The value is over the limit before any key or type is added, so the entry is refused
        // whatever its key. One of the two keys has a flushed value to fall back on, the other has
        // none.
        var huge = new string('o', FilePreferences.MaxEntryBytes + 1);
        prefs.SetString("google_sdk_order_cache", huge);
        prefs.SetString("gift_pending", huge);
        prefs.SetInt("Coin", 75);
        prefs.Save(); // no exception: the other entries must become durable

        string error = Assert.Single(errors);
        Assert.Contains("\"google_sdk_order_cache\"", error);
        Assert.Contains("\"gift_pending\"", error);
        Assert.Contains("1 MiB", error);
        Assert.Equal(huge, prefs.GetString("google_sdk_order_cache")); // this run still sees what it set
        var next = ReopenClean();
        Assert.Equal(75, next.GetInt("Coin"));
        Assert.Equal("{}", next.GetString("google_sdk_order_cache"));
        Assert.False(next.HasKey("gift_pending"));

        // Later flushes of the same run go on working and do not say it again.
        prefs.SetInt("Coin", 80);
        prefs.Save();
        // The oversized cache value is still in memory here, so this flush had to leave it out
        // again, without a second message.
        Assert.Single(errors);
        Assert.Equal(80, ReopenClean().GetInt("Coin"));
        prefs.SetString("gift_pending", "[]");
        prefs.Save();
        Assert.Equal("[]", ReopenClean().GetString("gift_pending"));
    }

    [Theory]
    [InlineData('x', 1)]
    [InlineData('\\', 2)]    // written as \\
    [InlineData('\u00e9', 6)] // written as \u00E9
    public void Every_entry_a_flush_writes_is_read_back_and_the_one_byte_larger_is_refused(char fill, int width)
    {
        // Lengths on both sides of the exact limit: the writer must never accept what the reader refuses.
        int around = FilePreferences.MaxEntryBytes / width;
        // width is the number of bytes one fill character takes in the file. The longest value
        // uses up the limit almost or wholly by itself and must be refused; the shortest leaves
        // about 80 bytes for the key and type and must fit. With width 6 the range is 80 / 6 = 13
        // lengths down, or 78 bytes.
        bool sawKept = false, sawRefused = false;
        for (int length = around - 80 / width; length <= around; length++)
        {
            var errors = new List<string>();
            var prefs = new FilePreferences(Path, errors.Add);
            var value = new string(fill, length);
            prefs.SetString("Blob", value);
            prefs.SetInt("Coin", length);
            prefs.Save();

            var next = ReopenClean();
            Assert.Equal(length, next.GetInt("Coin"));
            if (errors.Count == 0)
            {
                Assert.True(!sawRefused, $"length {length} was written after a shorter one was refused");
                Assert.Equal(value, next.GetString("Blob"));
                sawKept = true;
            }
            else
            {
                Assert.Contains("\"Blob\"", Assert.Single(errors));
                sawRefused = true;
            }
            // Clears the file so that a value kept at one length is not loaded at the next.
            next.DeleteAll();
            next.Save();
        }
        // Without this the test could pass while trying only one side of the limit.
        Assert.True(sawKept && sawRefused, "the limit was not inside the lengths tried");
    }

    [Fact]
    public void A_flush_over_the_file_limit_leaves_out_the_largest_entries_and_keeps_progress()
    {
        var errors = new List<string>();
        var prefs = new FilePreferences(Path, errors.Add);
        prefs.SetInt("CurrentLevel", 12);
        prefs.SetString("google_sdk_order_cache", "{\"createdOrders\":[],\"pendingPurchases\":[]}");
        // Each blob is below the entry limit and one character longer than the one before, so only
        // the file limit applies and the order of size is certain. Nineteen of them would still be
        // over 16,777,216 bytes, so at least two have to go.
        for (int i = 0; i < 20; i++)
            prefs.SetString($"blob{i:D2}", new string((char)('a' + i), 900 * 1024 + i)); // blob19 is the largest
        prefs.Save();

        string error = Assert.Single(errors);
        Assert.Contains("16 MiB", error);
        Assert.Contains("\"blob19\"", error);
        Assert.InRange(new FileInfo(Path).Length, 1, FilePreferences.MaxFileBytes);
        var next = ReopenClean();
        Assert.Equal(12, next.GetInt("CurrentLevel"));
        Assert.Equal("{\"createdOrders\":[],\"pendingPurchases\":[]}", next.GetString("google_sdk_order_cache"));
        Assert.False(next.HasKey("blob19"));
        Assert.True(next.HasKey("blob00"));
    }
}
