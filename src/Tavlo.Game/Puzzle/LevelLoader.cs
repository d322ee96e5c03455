using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// Reads level records from "levels/map_N". A level number without a shipped file plays a shipped level instead:
/// below 1 plays level 1, above the last level the shipped levels repeat in a cycle from a middle level on.
/// A file that cannot be read is logged and replaced by the previous shipped level that can, so a damaged
/// file never stops the game.
/// </summary>
public static class LevelLoader
{
    public const string PathPrefix = "levels/map_";
    /// <summary>First level of the cycle played after the last shipped level.</summary>
    public const int LoopStartLevel = 88;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string PathOf(int levelNumber) => PathPrefix + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shipped level that a level number plays.</summary>
    public static int ShippedLevelFor(int levelIndex, int shippedCount)
    {
        if (shippedCount < 1 || levelIndex < 1) return 1;
        if (levelIndex <= shippedCount) return levelIndex;
        var start = Math.Clamp(LoopStartLevel, 1, shippedCount);
        var span = shippedCount - start + 1;
        return start + (int)((levelIndex - (long)shippedCount - 1) % span);
    }

    /// <summary>Parses and checks a level record; false with a reason when it cannot be played.</summary>
    public static bool TryParse(string text, out MapDataLevelConfigSO? level, out string error)
    {
        level = null;
        MapDataLevelConfigSO? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<MapDataLevelConfigSO>(text, Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = "not a level record (" + ex.Message + ")";
            return false;
        }
        if (parsed == null) { error = "the file holds no level record"; return false; }
        var problem = Check(parsed);
        if (problem != null) { error = problem; return false; }
        level = parsed;
        error = "";
        return true;
    }

    private static string? Check(MapDataLevelConfigSO level)
    {
        var cells = level.LevelData?.Cells;
        if (cells == null || cells.Count == 0) return "the level has no cells";
        var seen = new HashSet<(int, int)>();
        foreach (var cell in cells)
        {
            if (cell == null) return "the level lists an empty cell entry";
            if (!seen.Add((cell.Row, cell.Col))) return $"the cell at row {cell.Row}, column {cell.Col} is listed twice";
        }
        if (level.Goals == null || level.Goals.Count == 0 || level.Goals[0] == null) return "the level has no goal";
        if (level.Goals[0].Target < 1) return "the first goal's target is not positive";
        level.Goals.RemoveAll(static g => g == null);
        level.CellsForTutorial ??= [];
        level.Thresholds ??= [];
        level.LevelData!.Pieces ??= new List<ConfigDataHexaCell>();
        foreach (var cell in cells) cell.Types ??= new List<EnumHexaColorType>();
        return null;
    }

    /// <summary>The record at a path, or null with the reason (null reason: no file there).</summary>
    public static MapDataLevelConfigSO? TryLoad(IAssetSource assets, string path, out string? error)
    {
        string? text;
        try
        {
            text = assets.LoadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
        if (text == null) { error = null; return null; }
        if (TryParse(text, out var level, out var reason)) { error = null; return level; }
        error = reason;
        return null;
    }

    /// <summary>
    /// The record played for <paramref name="levelIndex"/>: its shipped level, else the nearest earlier shipped
    /// level that reads, else a small built-in board. <paramref name="playedLevel"/> is the file's number (0 for the built-in board).
    /// </summary>
    public static MapDataLevelConfigSO Load(IAssetSource assets, int levelIndex, int shippedCount, out int playedLevel)
    {
        var first = ShippedLevelFor(levelIndex, shippedCount);
        for (var n = first; n >= 1; n--)
        {
            var path = PathOf(n);
            var level = TryLoad(assets, path, out var error);
            if (level != null)
            {
                if (n != levelIndex) Log.Info($"Level {levelIndex} plays the level file {path}.");
                playedLevel = n;
                return level;
            }
            Log.Error(error == null
                ? $"Level file {path} is missing."
                : $"Level file {path} cannot be read: {error}.");
        }
        Log.Error($"No level file could be read for level {levelIndex}; playing the built-in board.");
        playedLevel = 0;
        return BuiltInLevel();
    }

    /// <summary>A small open board of 19 cells, for when no level file can be read at all.</summary>
    public static MapDataLevelConfigSO BuiltInLevel()
    {
        var level = new MapDataLevelConfigSO
        {
            Difficulty = EnumConfigDiffTypeOfMap.Easy,
            Goals = { new DataConfigMaxGoalOfMap { Type = EnumMapTypeOfGoal.AnyColor, Target = 30 } },
        };
        for (var col = -2; col <= 2; col++)
        {
            var height = 5 - Math.Abs(col);
            var odd = (col & 1) != 0;
            var lo = odd ? -(height / 2) : -((height - 1) / 2);
            for (var k = 0; k < height; k++)
                level.LevelData.Cells.Add(new MapDataBottomCellConfig { Row = lo + k, Col = col, State = EnumStateOfBottomCell.Open });
        }
        return level;
    }
}
