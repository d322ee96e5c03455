using System.Text.Json;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Screens;

/// <summary>
/// The settings screens' link addresses: configuration of the shipped game, read from the asset
/// "Config/GameLinks". A missing or unreadable asset leaves the addresses empty, and their buttons then say the link
/// can't be opened.
/// </summary>
public sealed class GameLinks
{
    public const string AssetPath = "Config/GameLinks";

    public string androidGameUrl { get; set; } = "";
    public string iosGameUrl { get; set; } = "";
    public string termUrl { get; set; } = "";
    public string privacyUrl { get; set; } = "";
    public string contactUrl { get; set; } = "";

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static GameLinks Load()
    {
        var text = World.Current?.Assets.LoadText(AssetPath);
        if (string.IsNullOrWhiteSpace(text)) return new GameLinks();
        try
        {
            var links = JsonSerializer.Deserialize<GameLinks>(text, Options) ?? new GameLinks();
            links.androidGameUrl ??= "";
            links.iosGameUrl ??= "";
            links.termUrl ??= "";
            links.privacyUrl ??= "";
            links.contactUrl ??= "";
            return links;
        }
        catch (JsonException e)
        {
            Log.Warning($"GameLinks: cannot read {AssetPath}: {e.Message}");
            return new GameLinks();
        }
    }
}
