/*
 * Checks that the file-backed and in-memory asset sources resolve names alike and refuse paths
 * outside their root. The constructor lays out a small asset tree in a temporary folder, with
 * extra files beside the root, and Memory builds the matching in-memory set. The theories put the
 * same path to both sources, so a change to the lookup rules has to be made in both. Dispose
 * removes the folder after each test case.
 */
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

public sealed class AssetSourceTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _root;

    public AssetSourceTests()
    {
        // The root is a subfolder, which leaves room in the temporary folder for files that lie
        // outside it.
        _root = Path.Combine(_dir.Path, "assets");
        // Three files share the stem map_1, so the text that comes back tells which candidate won;
        // map_2 and map_3 each drop the preferred ones.
        Write("levels/map_1.json", "json-1");
        Write("levels/map_1.txt", "txt-1");
        Write("levels/map_1", "bare-1");
        Write("levels/map_2.txt", "txt-2");
        Write("levels/map_3", "bare-3");
        // The leading character is written out as a UTF-8 byte-order mark, which loading must
        // strip.
        Write("Config/GoogleSdkLocalConfig.json", "\uFEFF{\"a\":1}");
        Write("notes.md", "markdown");
        // The files outside the root really exist, so a null result cannot be explained by a
        // missing file.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "outside the root");
        // This path begins with the root's own path as text, so a plain prefix comparison without
        // a separator would accept it.
        File.WriteAllText(Path.Combine(_dir.Path, "assets-other.json"), "sibling folder");
    }

    public void Dispose() => _dir.Dispose();

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Mirrors the tree on disk under the same names, but without the byte-order mark, so both
    /// sources share one set of expected texts.
    /// </summary>
    private MemoryAssetSource Memory()
    {
        var memory = new MemoryAssetSource();
        memory.Add("levels/map_1.json", "json-1");
        memory.Add("levels/map_1.txt", "txt-1");
        memory.Add("levels/map_1", "bare-1");
        memory.Add("levels/map_2.txt", "txt-2");
        memory.Add("levels/map_3", "bare-3");
        memory.Add("Config/GoogleSdkLocalConfig.json", "{\"a\":1}");
        memory.Add("notes.md", "markdown");
        return memory;
    }

    [Theory]
    [InlineData("levels/map_1", "json-1")]          // .json first
    [InlineData("levels/map_2", "txt-2")]           // then .txt
    [InlineData("levels/map_3", "bare-3")]          // then the exact name
    [InlineData("levels/map_1.txt", "txt-1")]       // a given extension is found as is
    [InlineData("notes.md", "markdown")]
    [InlineData("levels//map_2", "txt-2")]
    [InlineData("levels\\map_2", "txt-2")]
    [InlineData("./levels/map_1", "json-1")]
    [InlineData("Config/GoogleSdkLocalConfig", "{\"a\":1}")] // byte-order mark dropped
    [InlineData("levels/map_4", null)]
    [InlineData("levels", null)]                    // a folder is not an asset
    [InlineData("Levels/map_1", null)]              // names are case-sensitive
    public void Lookup_tries_json_then_txt_then_the_exact_name(string path, string? expected)
    {
        var files = new FileAssetSource(_root);
        Assert.Equal(expected, files.LoadText(path));
        // Exists must agree with LoadText for each path, including the folder and the wrongly
        // cased name.
        Assert.Equal(expected is not null, files.Exists(path));

        var memory = Memory();
        Assert.Equal(expected, memory.LoadText(path));
        Assert.Equal(expected is not null, memory.Exists(path));
    }

    /// <summary>
    /// Covers climbing with either slash, climbing after a valid folder, absolute and drive paths,
    /// a NUL character, and paths that are blank or name the root itself.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("levels/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("../assets-other")]
    [InlineData("levels/./../../secret")]
    [InlineData(".")]
    [InlineData("/etc/passwd")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("levels/map_1\0")]
    [InlineData("")]
    [InlineData("   ")]
    public void Paths_that_could_leave_the_root_are_refused(string path)
    {
        var refused = new List<string>();
        var files = new FileAssetSource(_root, refused.Add);
        Assert.Null(files.LoadText(path));
        Assert.False(files.Exists(path));
        // LoadText and Exists each report their own refusal, hence two messages.
        Assert.Equal(2, refused.Count);
        Assert.Contains("refused", refused[0]);

        Assert.Null(Memory().LoadText(path));
        // The in-memory source answers a bad path with null when reading but throws when one is
        // added.
        Assert.Throws<ArgumentException>(() => new MemoryAssetSource().Add(path, "x"));
    }

    [Fact]
    public void The_root_may_be_given_relative_or_with_a_trailing_separator()
    {
        var trailing = new FileAssetSource(_root + Path.DirectorySeparatorChar);
        Assert.Equal("json-1", trailing.LoadText("levels/map_1"));
        // Resolve returns the full path with the extension that was found, and the trailing
        // separator is not doubled.
        Assert.Equal(Path.Combine(_root, "levels", "map_1.json"), trailing.Resolve("levels/map_1"));
        Assert.Null(trailing.LoadText("../secret"));

        // The relative form is computed from the current directory, and climbing out must still be
        // refused from there.
        var relative = new FileAssetSource(Path.GetRelativePath(Environment.CurrentDirectory, _root));
        Assert.Equal("txt-2", relative.LoadText("levels/map_2"));
        Assert.Null(relative.LoadText("../secret"));
    }
}
