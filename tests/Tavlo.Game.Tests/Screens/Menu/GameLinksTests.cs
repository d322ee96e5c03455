/*
 * Checks how GameLinks.Load turns the JSON asset at GameLinks.AssetPath into link strings, reading
 * through the asset source of the host created last.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Screens.Menu;

public class GameLinksTests
{
    [Fact]
    public void Shipped_links_are_web_addresses_and_a_missing_or_broken_asset_leaves_them_empty()
    {
        // Five steps up lead from the build output folder to the repository root, so another
        // output depth breaks this path.
        var repoAssets = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets"));
        // Creating the host is enough to make its assets the ones Load reads.
        _ = new HeadlessHost(assets: new FileAssetSource(repoAssets));
        var shipped = GameLinks.Load();
        foreach (var url in new[] { shipped.androidGameUrl, shipped.termUrl, shipped.privacyUrl, shipped.contactUrl })
            Assert.StartsWith("https://", url);

        var memory = new MemoryAssetSource();
        var host = new HeadlessHost(assets: memory);
        Assert.Equal("", GameLinks.Load().termUrl);

        // JSON cut off after a key must not throw.
        memory.Add(GameLinks.AssetPath, "{ \"termUrl\": ");
        Assert.Equal("", GameLinks.Load().termUrl);
        Assert.True(host.Logger.Contains("GameLinks: cannot read Config/GameLinks", LogLevel.Warning));

        // Key case is ignored and null becomes "".
        memory.Add(GameLinks.AssetPath, "{ \"TERMURL\": \"https://example.org/t\", \"contactUrl\": null }");
        var links = GameLinks.Load();
        Assert.Equal("https://example.org/t", links.termUrl);
        Assert.Equal("", links.contactUrl);
    }
}
