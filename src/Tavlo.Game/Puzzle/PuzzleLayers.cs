/*
 * Pairs each layer number of the board with a tag and derives each mask from its number, so
 * renumbering a layer changes its mask too.
 */
using Tavlo.Engine.Physics;

namespace Tavlo.Game.Puzzle;

/// <summary>Physics layers and tags of the board.</summary>
public static class PuzzleLayers
{
    public const int BottomCell = 8;
    public const int Column = 9;

    public const string BottomCellTag = "BottomCell";
    public const string ColumnTag = "CellColumn";

    public static int BottomCellMask => LayerMask.Of(BottomCell);
    public static int ColumnMask => LayerMask.Of(Column);
}
