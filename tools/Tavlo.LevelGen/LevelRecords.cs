/*
 * Plain data classes and enums that make up one level record. MapDataLevelConfigSO is the root: it
 * holds the goals, the tutorial cells and, through LevelData, the board's cells. LevelBuilder
 * fills a record, and LevelFiles writes it and reads it back. No enum converter is set there, so
 * enums are stored as numbers, and changing a member's value changes what existing files mean.
 */
namespace Tavlo.LevelGen;

// The level file format the game loads from "levels/map_N". Property names are the JSON keys and
// declaration order is the key order, so the output stays stable from run to run.

public enum EnumModeGameplayOfMap
{
    Classic = 0,
    BoardClear = 1,
}

/// <summary>
/// The generator also passes this number to the bot's playthrough, so the values matter beyond the
/// file.
/// </summary>
public enum EnumConfigDiffTypeOfMap
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

public enum EnumMapTypeOfGoal
{
    None = 0,
    AnyColor = 1,
    Ice = 2,
    Wood = 3,
    Red = 4,
    Green = 5,
    Blue = 6,
    Yellow = 7,
    Purple = 8,
    Aqua = 9,
    White = 10,
    Black = 11,
    Hole = 12,
}

/// <summary>
/// Generated levels use just Open and RV; RV marks a cell that starts locked.
/// </summary>
public enum EnumStateOfBottomCell
{
    Dead = -1,
    Open = 0,
    RV = 1,
    Cost = 2,
    Wood = 3,
    Ice = 4,
    Hole = 5,
    Grass = 6,
    Camera = 7,
    LockHighRise = 8,
    FridgeCan = 9,
    BirdHouse = 10,
}

/// <summary>
/// Each colour is its own bit, so they combine: Red with Blue is 1 + 4 = 5.
/// </summary>
[Flags]
public enum EnumHexaColorType
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
    Yellow = 8,
    Purple = 16,
    Aqua = 32,
    White = 64,
    Black = 128,
}

/// <summary>
/// Properties the builder leaves alone, such as Time and Moves, are still written, with their
/// defaults.
/// </summary>
public sealed class MapDataLevelConfigSO
{
    public EnumModeGameplayOfMap LevelMode { get; set; }
    public int Time { get; set; }
    public int Moves { get; set; }
    public int PreCreatedHex { get; set; }
    public float FlipTime { get; set; }
    public int TutorialSteps { get; set; }
    /// <summary>
    /// Lists start empty rather than null, so a file without this key reaches the no-goal check in
    /// Parse.
    /// </summary>
    public List<DataConfigMaxGoalOfMap> Goals { get; set; } = [];
    public List<Vector2Int> CellsForTutorial { get; set; } = [];
    public EnumConfigDiffTypeOfMap Difficulty { get; set; }
    public List<DataConfigDiffOfMapLevel> Thresholds { get; set; } = [];
    public ConfigMapDataDO LevelData { get; set; } = new();
}

public sealed class ConfigMapDataDO
{
    public List<MapDataBottomCellConfig> Cells { get; set; } = [];
    public List<ConfigDataHexaCell> Pieces { get; set; } = [];
}

/// <summary>
/// Row and Col together identify a cell, and Parse refuses a repeated pair.
/// </summary>
public sealed class MapDataBottomCellConfig
{
    public int Row { get; set; }
    public int Col { get; set; }
    public List<EnumHexaColorType> Types { get; set; } = [];
    public int Cost { get; set; }
    /// <summary>
    /// The builder sets 100 for a locked cell and 0 for an open one.
    /// </summary>
    public int CoinCost { get; set; }
    public int NeighbourSortPriority { get; set; }
    public EnumHexaColorType RequiredType { get; set; }
    public EnumStateOfBottomCell State { get; set; }
}

public sealed class ConfigDataHexaCell
{
    public List<EnumHexaColorType> Types { get; set; } = [];
}

public sealed class DataConfigMaxGoalOfMap
{
    public EnumMapTypeOfGoal Type { get; set; }
    /// <summary>
    /// Tuned targets are multiples of five; level 1 stays at 10.
    /// </summary>
    public int Target { get; set; }
}

public sealed class DataConfigDiffOfMapLevel
{
    public int HexCount { get; set; }
    public int MaxTypesInStack { get; set; }
    public int MaxTypes { get; set; }
    public int HalfHexProbability { get; set; }
    public EnumConfigDiffTypeOfMap Difficulty { get; set; }
}

// Serialised with lower-case keys, as the record names its components.
public sealed class Vector2Int
{
    public int x { get; set; }
    public int y { get; set; }
}
