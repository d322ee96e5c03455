namespace Tavlo.Game.Puzzle;

// Level records. Plain data: the JSON keys are the field names, and a key absent from a file leaves the field at
// zero, false or an empty list.

/// <summary>One level.</summary>
public sealed class MapDataLevelConfigSO
{
    public EnumModeGameplayOfMap LevelMode;
    public int Time;
    public int Moves;
    public int PreCreatedHex;
    public float FlipTime;
    public int TutorialSteps;
    public List<DataConfigMaxGoalOfMap> Goals = new();
    public Vector2Int[] CellsForTutorial = [];
    public EnumConfigDiffTypeOfMap Difficulty;
    public DataConfigDiffOfMapLevel[] Thresholds = [];
    public ConfigMapDataDO LevelData = new();
}

/// <summary>The board layout of a level.</summary>
public sealed class ConfigMapDataDO
{
    /// <summary>Every cell of the board, in the order the board lists them.</summary>
    public List<MapDataBottomCellConfig> Cells = new();
    public List<ConfigDataHexaCell> Pieces = new();
}

/// <summary>One board cell.</summary>
public sealed class MapDataBottomCellConfig
{
    public int Row;
    public int Col;
    public List<EnumHexaColorType> Types = new();
    public int Cost;
    public int CoinCost;
    public int NeighbourSortPriority;
    public EnumHexaColorType RequiredType;
    public EnumStateOfBottomCell State;
}

/// <summary>A predefined piece.</summary>
public sealed class ConfigDataHexaCell
{
    public EnumHexaColorType[] Types = [];
}

/// <summary>One goal: <see cref="Target"/> tiles to clear.</summary>
public sealed class DataConfigMaxGoalOfMap
{
    public EnumMapTypeOfGoal Type;
    public int Target;
}

public sealed class DataConfigDiffOfMapLevel
{
    public int HexCount;
    public int MaxTypesInStack;
    public int MaxTypes;
    public int HalfHexProbability;
    public EnumConfigDiffTypeOfMap Difficulty;
}

public sealed class PercentValueConfig
{
    public int percent;
    public int value;
}

public sealed class PercentRangeValueConfig
{
    public int percent;
    public int valueMin;
    public int valueMax;
}

/// <summary>An integer 2-vector as the records store it.</summary>
public struct Vector2Int
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}
