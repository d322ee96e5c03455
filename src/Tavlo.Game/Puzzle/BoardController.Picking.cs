using System.Numerics;
using Tavlo.Engine.Physics;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    private const float PlateHalfHeight = 0.1f;
    private const float TileHalfHeight = 0.09f;

    /// <summary>
    /// The board cell a press lands on: the first cell whose hexagon of the cell's real size, raised to the top of
    /// the stack standing on it, the press ray meets. The hexagons tile the board, so every visible point of a plate
    /// or a stack belongs to exactly the cell it is drawn on; a tall stack in front wins over the cell it hides.
    /// </summary>
    public BottomCell? PressedCell()
    {
        if (boardCamera == null) return null;
        return CellOnRay(boardCamera.ScreenPointToRay(World.Input.PointerPosition), PressRayLength);
    }

    /// <summary>The first cell column (plate plus its standing stack) the ray meets within the distance.</summary>
    public BottomCell? CellOnRay(Ray ray, float maxDistance)
    {
        var cells = Game?.boardGenerator?.bottomCellList;
        if (cells == null) return null;
        var len = ray.Direction.Length();
        if (len < 1e-9f) return null;
        var dir = ray.Direction / len;
        BottomCell? best = null;
        var bestT = maxDistance;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.GameObject.ActiveInHierarchy) continue;
            if (!Matrix4x4.Invert(cell.Transform.LocalToWorld, out var inv)) continue;
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(dir, inv);
            var top = PlateHalfHeight;
            var stack = cell.hexaColumn;
            if (stack != null && !stack.isSelected && stack.hexaCellList.Count > 0)
                top = MathF.Max(top, stack.hexaCellList.Count * HexaColumn.localSpacingY + TileHalfHeight);
            if (HexPrism.Intersect(o, d, HexPrism.CellCircumradius, -PlateHalfHeight, top, bestT, out var t) && t < bestT)
            {
                bestT = t;
                best = cell;
            }
        }
        return best;
    }
}
