using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    // Used only for a cell or tile that has no renderer to read its size from.
    private const float PlateHalfHeight = 0.1f;
    private const float TileHalfHeight = 0.09f;

    /// <summary>
    /// The board cell a press lands on: the first cell whose drawn plate, or the drawn tiles of the stack standing on
    /// it, the press ray meets. Tiles are drawn narrower than their cell, so the near part of a cell behind a tall
    /// stack shows past the stack; a press there takes that cell, and a press on the stack takes the stack.
    /// </summary>
    public BottomCell? PressedCell()
    {
        if (boardCamera == null) return null;
        return CellOnRay(boardCamera.ScreenPointToRay(World.Input.PointerPosition), PressRayLength);
    }

    /// <summary>The cell of the first drawn plate or standing stack the ray meets within the distance.</summary>
    public BottomCell? CellOnRay(Ray ray, float maxDistance)
    {
        var cells = Game?.boardGenerator?.bottomCellList;
        if (cells == null) return null;
        var len = ray.Direction.Length();
        if (len < 1e-9f) return null;
        var r = new Ray(ray.Origin, ray.Direction / len);
        BottomCell? best = null;
        var bestT = maxDistance;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.GameObject.ActiveInHierarchy) continue;
            if (HitsPlate(cell, r, bestT, out var t) && t < bestT)
            {
                bestT = t;
                best = cell;
            }
            // A stack held in the air by the move booster is no longer on its cell.
            var stack = cell.hexaColumn;
            if (stack != null && !stack.isSelected && stack.hexaCellList.Count > 0 && HitsStack(stack, r, bestT, out t) && t < bestT)
            {
                bestT = t;
                best = cell;
            }
        }
        return best;
    }

    /// <summary>
    /// The plate at its drawn size, where it rests. Only the drop target of a drag is lifted, and no press is read
    /// while a drag goes on.
    /// </summary>
    private static bool HitsPlate(BottomCell cell, Ray ray, float maxT, out float t)
    {
        var plate = cell.meshRenderer;
        var (radius, half) = plate != null ? DrawnSize(plate) : (HexPrism.CellCircumradius, PlateHalfHeight);
        return HitsPrism(cell.Transform, ray, radius, -half, half, maxT, out t);
    }

    /// <summary>The tiles as drawn, as one prism from the foot of the bottom tile to the top of the top one.</summary>
    private static bool HitsStack(HexaColumn stack, Ray ray, float maxT, out float t)
    {
        var body = stack.hexaCellList[0].meshRenderer;
        var (radius, half) = body != null ? DrawnSize(body) : (HexPrism.CellCircumradius, TileHalfHeight);
        var step = HexaColumn.localSpacingY;
        return HitsPrism(stack.Transform, ray, radius, step - half, stack.hexaCellList.Count * step + half, maxT, out t);
    }

    private static (float Radius, float HalfHeight) DrawnSize(MeshRenderer renderer)
    {
        var size = renderer.Mesh.Size;
        return (size.X, size.Y * 0.5f);
    }

    private static bool HitsPrism(Transform space, Ray ray, float radius, float yMin, float yMax, float maxT, out float t)
    {
        t = 0;
        if (!Matrix4x4.Invert(space.LocalToWorld, out var inv)) return false;
        // The ray is normalised in world space, so the local parameter is the world distance.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        return HexPrism.Intersect(o, d, radius, yMin, yMax, maxT, out t);
    }
}
