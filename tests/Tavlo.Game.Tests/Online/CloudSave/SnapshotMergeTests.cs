/*
 * Pins down how two whole save snapshots merge field by field, and how they are written to and
 * read from JSON. Each row gives a local copy, a remote copy and the expected members as JSON
 * fragments; Snap lays a fragment over a full default snapshot, and the merged result is
 * serialized again for comparison. The other tests cover a missing side, the member order of the
 * JSON, and text that is blank, incomplete or of the wrong type.
 */
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.CloudSave;

public sealed class SnapshotMergeTests
{
    private static readonly TavloCloudSaveAdapter Adapter = new();
    /// <summary>
    /// The two starts are chosen so that the earlier one has the longer duration: 10:00 plus 30
    /// minutes ends at 10:30, 09:00 plus 60 ends at 10:00. Comparing starts or minutes alone would
    /// not describe the rule.
    /// </summary>
    private static readonly long TenOClock = new DateTime(2026, 5, 1, 10, 0, 0).Ticks;
    private static readonly long NineOClock = new DateTime(2026, 5, 1, 9, 0, 0).Ticks;

    // A snapshot as the game writes it, with the row's members laid over it ("-name" drops a member).
    private static GameCloudSaveData Snap(string overrides)
    {
        // Working on the JSON rather than the object lets a row leave a member out entirely. The
        // default saved_at of 100 makes two rows' sides a tie unless one of them overrides it.
        var json = JsonNode.Parse(Adapter.Serialize(new GameCloudSaveData
        {
            saved_at = 100, first_game = 1, coin = 10, current_level = 2, hammer = 1, move = 1, shuffle = 1,
            max_lives = 5, lives = 5, lives_recovery_time = "1000", music = 1, sound = 1, haptic = 1,
        }))!.AsObject();
        foreach (var (name, value) in JsonNode.Parse(overrides)!.AsObject())
        {
            // For a dropped member only the name after '-' matters; the value given with it is
            // ignored.
            if (name.StartsWith('-')) json.Remove(name[1..]);
            else json[name] = value?.DeepClone();
        }
        return Adapter.Deserialize(json.ToJsonString())!;
    }

    /// <summary>
    /// The first argument is the device, which wins ties. Some rows combine two rules: lives -2
    /// against 9 first become 0 against 9, then 9 is cut to the larger max_lives, 6. In the first
    /// row shuffle is -3 against -1, and the larger is still raised to 0. The sound value 7 comes
    /// out as 1, so switches are reduced to 0 or 1. The largest date plus 10 minutes would overflow
    /// DateTime, so that side must lose instead of throwing.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        { "progress and possessions take the larger side, whoever is newer",
            """{"coin":100,"current_level":5,"hammer":4,"move":0,"shuffle":-3,"saved_at":200}""",
            """{"coin":80,"current_level":7,"hammer":2,"move":6,"shuffle":-1,"first_game":0}""",
            """{"coin":100,"current_level":7,"hammer":4,"move":6,"shuffle":0,"first_game":1,"saved_at":200}""" },
        { "level is at least 1 and version at least 1",
            """{"current_level":0,"version":0}""", """{"current_level":-4,"version":0}""",
            """{"current_level":1,"version":1}""" },
        { "max lives: 0 or less counts as 5",
            """{"max_lives":5}""", """{"max_lives":0}""", """{"max_lives":5}""" },
        { "more lives wins with its recovery time",
            """{"lives":2,"lives_recovery_time":"111"}""", """{"lives":4,"lives_recovery_time":"222"}""",
            """{"lives":4,"lives_recovery_time":"222"}""" },
        { "equal lives take the newer side's recovery time",
            """{"lives":3,"lives_recovery_time":"111","saved_at":100}""", """{"lives":3,"lives_recovery_time":"222","saved_at":150}""",
            """{"lives":3,"lives_recovery_time":"222"}""" },
        { "equal lives and equal time: the device",
            """{"lives":3,"lives_recovery_time":"111"}""", """{"lives":3,"lives_recovery_time":"222"}""",
            """{"lives":3,"lives_recovery_time":"111"}""" },
        { "negative lives count as 0, and the winner is clamped to the merged maximum",
            """{"lives":-2,"max_lives":5}""", """{"lives":9,"max_lives":6}""", """{"lives":6,"max_lives":6}""" },
        { "the later infinite-lives expiry wins (10:00+30 beats 09:00+60)",
            $$"""{"infinite_lives_start_time":"{{TenOClock}}","infinite_lives_minutes":30}""",
            $$"""{"infinite_lives_start_time":"{{NineOClock}}","infinite_lives_minutes":60,"saved_at":900}""",
            $$"""{"infinite_lives_start_time":"{{TenOClock}}","infinite_lives_minutes":30}""" },
        { "bad ticks count as no infinite lives",
            """{"infinite_lives_start_time":"yesterday","infinite_lives_minutes":600}""",
            $$"""{"infinite_lives_start_time":"{{NineOClock}}","infinite_lives_minutes":5}""",
            $$"""{"infinite_lives_start_time":"{{NineOClock}}","infinite_lives_minutes":5}""" },
        { "ticks beyond the largest date count as none",
            $$"""{"infinite_lives_start_time":"{{DateTime.MaxValue.Ticks}}","infinite_lives_minutes":10}""",
            $$"""{"infinite_lives_start_time":"{{NineOClock}}","infinite_lives_minutes":5}""",
            $$"""{"infinite_lives_start_time":"{{NineOClock}}","infinite_lives_minutes":5}""" },
        { "switches follow the newer side",
            """{"music":1,"sound":1,"haptic":1,"saved_at":100}""", """{"music":0,"sound":7,"haptic":0,"saved_at":200}""",
            """{"music":0,"sound":1,"haptic":0,"saved_at":200}""" },
        { "switches on a tie: the device",
            """{"music":1,"saved_at":200}""", """{"music":0,"saved_at":200}""", """{"music":1}""" },
        { "a newer server copy without the music member turns music off",
            """{"music":1,"saved_at":100}""", """{"-music":0,"saved_at":300}""", """{"music":0}""" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Merge_rules(string name, string local, string remote, string expected)
    {
        var merged = Adapter.Merge(Snap(local), Snap(remote))!;
        var actual = JsonNode.Parse(Adapter.Serialize(merged))!.AsObject();
        // Only the members named in the expected fragment are compared, so a row says nothing
        // about the others. The comparison is on JSON values, so the text "222" does not equal the
        // number 222.
        foreach (var (field, value) in JsonNode.Parse(expected)!.AsObject())
            Assert.True(JsonNode.DeepEquals(value, actual[field]), $"{name}: {field} is {actual[field]?.ToJsonString()}, expected {value?.ToJsonString()}");
    }

    [Fact]
    public void One_side_missing_gives_a_copy_of_the_other_and_json_keeps_its_member_order()
    {
        var device = Snap("""{"coin":42}""");
        var copy = Adapter.Merge(device, null)!;
        // A separate object is required, so changing the merged result cannot change the device's
        // own snapshot.
        Assert.NotSame(device, copy);
        Assert.True(copy.SameValuesAs(device));
        Assert.Equal(device.coin, Adapter.Merge(null, device)!.coin);
        Assert.Null(Adapter.Merge(null, null));

        var names = JsonNode.Parse(Adapter.Serialize(device))!.AsObject().Select(m => m.Key);
        // The comparison is by position, so adding, renaming or moving a serialized member fails
        // here even when every value still reads correctly.
        Assert.Equal(["version", "saved_at", "first_game", "coin", "current_level", "hammer", "move", "shuffle", "max_lives",
            "lives", "lives_recovery_time", "infinite_lives_start_time", "infinite_lives_minutes", "music", "sound", "haptic",
            "possession_totals"], names);
        Assert.Throws<ArgumentNullException>(() => Adapter.Serialize(null!));
    }

    [Fact]
    public void Reading_tolerates_case_and_unknown_members_and_refuses_broken_text_with_one_error()
    {
        // The host must exist before the reads, because its logger is where the adapter's errors
        // are collected.
        var host = new HeadlessHost();
        var read = Adapter.Deserialize("""{"COIN":7,"Current_Level":3,"gems":99}""")!;
        // Members absent from the text read as defaults, such as music 0. That is also why a newer
        // copy without the music member turns music off in the merge.
        Assert.Equal((7, 3, 0, ""), (read.coin, read.current_level, read.music, read.lives_recovery_time));
        // Blank text means no snapshot and is not an error, so the log is checked before the
        // broken texts are read.
        Assert.Null(Adapter.Deserialize("   "));
        Assert.Empty(host.Logger.Messages(LogLevel.Error));
        Assert.Null(Adapter.Deserialize("{\"coin\":"));
        Assert.Null(Adapter.Deserialize("{\"coin\":\"many\"}"));
        Assert.All(host.Logger.Messages(LogLevel.Error), m => Assert.StartsWith(TavloCloudSaveAdapter.InvalidSnapshotError, m));
        // Two broken texts give one error each. The count is needed because Assert.All also passes
        // on an empty list.
        Assert.Equal(2, host.Logger.Messages(LogLevel.Error).Count);
    }
}
