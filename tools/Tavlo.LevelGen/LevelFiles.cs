/*
 * Turns level records into the bytes of their JSON files and back. Serialize fixes the layout so
 * that equal levels give equal bytes, and Parse reports unusable content as InvalidDataException,
 * with the source in the message.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavlo.Game.Puzzle;

namespace Tavlo.LevelGen;

public static class LevelFiles
{
    /// <summary>
    /// The line ending and indent are set explicitly, since files are compared byte for byte and
    /// must not vary with the operating system.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string FileName(int n) => $"map_{n}.json";

    public static byte[] Serialize(MapDataLevelConfigSO level) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(level, Options) + "\n");

    public static MapDataLevelConfigSO Parse(byte[] bytes, string source)
    {
        MapDataLevelConfigSO? level;
        try
        {
            level = JsonSerializer.Deserialize<MapDataLevelConfigSO>(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a level record ({e.Message})", e);
        }
        // A file holding just the JSON word null parses without an error but yields no object.
        if (level == null) throw new InvalidDataException($"{source}: empty level record");
        if (level.Goals.Count == 0) throw new InvalidDataException($"{source}: no goal");
        if (level.LevelData.Cells.Count == 0) throw new InvalidDataException($"{source}: no cells");
        // All is true for an empty list, so the no-cells check has to come first.
        if (level.LevelData.Cells.All(c => c.State == EnumStateOfBottomCell.RV)) throw new InvalidDataException($"{source}: every cell is locked");
        var positions = new HashSet<(int, int)>();
        foreach (var c in level.LevelData.Cells)
            if (!positions.Add((c.Row, c.Col)))
                throw new InvalidDataException($"{source}: two cells at row {c.Row}, column {c.Col}");
        return level;
    }
}
