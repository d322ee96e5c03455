using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Screens;

/// <summary>
/// Frames the board camera. A tall window keeps the fixed view the board was made for; a wide one zooms and moves the
/// camera so that the board and the holder fill the largest free part of the window the play layout leaves. Only the
/// camera changes: pieces, cells and the holder stay where they are, and presses and drags go through the same camera.
/// </summary>
public static class BoardFraming
{
    /// <summary>Room above each plate for a stack standing on it, world units (eight tiles).</summary>
    public const float StackAllowance = 2f;
    /// <summary>Room above the holder's pieces.</summary>
    public const float PieceAllowance = 1.5f;
    /// <summary>Half the width of a plate across its corners and half its depth, with a little air around it.</summary>
    public const float HalfWidth = 1.15f;
    public const float HalfDepth = 1.05f;
    /// <summary>Distance of the holder's outer slots from its centre.</summary>
    public const float SlotSpacing = 3f;
    /// <summary>The closest the camera zooms in, so a tiny board is not blown up past its tiles' detail.</summary>
    public const float MinOrthographicSize = 5f;

    /// <summary>Where the camera stands in the tall view: looking at the board's target from its distance.</summary>
    public static Vector3 BasePosition(Camera camera) =>
        GameScene.CameraTarget - camera.Transform.Forward * GameScene.CameraDistance;

    /// <summary>
    /// Puts the camera in the tall view, or, given the free areas of a wide window in screen pixels, fits the board and
    /// the holder into whichever of them shows them largest.
    /// </summary>
    public static void Frame(Camera camera, BoardGenerator generator, IReadOnlyList<RectangleF>? areas, int screenWidth, int screenHeight)
    {
        var basePosition = BasePosition(camera);
        var size = generator.PortraitCameraSize;
        var position = basePosition;
        if (areas != null && areas.Count > 0 && screenWidth > 0 && screenHeight > 0
            && Extent(camera, generator, basePosition, out var min, out var max))
        {
            var extent = max - min;
            var best = 0f;
            var bestArea = areas[0];
            for (var i = 0; i < areas.Count; i++)
            {
                var area = areas[i];
                if (area.Width <= 0 || area.Height <= 0) continue;
                var k = MathF.Min(area.Width / extent.X, area.Height / extent.Y);
                if (k > best) { best = k; bestArea = area; }
            }
            if (best > 0)
            {
                // Pixels per world unit; the orthographic size is half the window's height in world units.
                size = MathF.Max(MinOrthographicSize, screenHeight / (2 * best));
                var k = screenHeight / (2 * size);
                var centre = (min + max) * 0.5f;
                var dx = centre.X - (bestArea.X + bestArea.Width / 2 - screenWidth / 2f) / k;
                var dy = centre.Y - (screenHeight / 2f - (bestArea.Y + bestArea.Height / 2)) / k;
                position = basePosition + camera.Transform.Right * dx + camera.Transform.Up * dy;
            }
        }
        if (MathF.Abs(camera.OrthographicSize - size) > 1e-4f) camera.OrthographicSize = size;
        if (Vector3.DistanceSquared(camera.Transform.Position, position) > 1e-8f) camera.Transform.Position = position;
    }

    /// <summary>The view-space box (right, up) of the board's plates with room for stacks, and of the holder's slots.</summary>
    private static bool Extent(Camera camera, BoardGenerator generator, Vector3 origin, out Vector2 min, out Vector2 max)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var any = false;
        var cells = generator.bottomCellList;
        for (var i = 0; i < cells.Count; i++)
            if (cells[i].GameObject.ActiveInHierarchy) Box(cells[i].Transform.Position, 0, StackAllowance);
        if (generator.cellHolder != null)
        {
            var holder = generator.cellHolder.Position;
            for (var slot = -1; slot <= 1; slot++) Box(holder + new Vector3(slot * SlotSpacing, 0, 0), 0, PieceAllowance);
        }
        min = lo;
        max = hi;
        return any && hi.X > lo.X && hi.Y > lo.Y;

        void Box(Vector3 c, float bottom, float top)
        {
            for (var sx = -1; sx <= 1; sx += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                    for (var y = 0; y < 2; y++)
                    {
                        var p = c + new Vector3(sx * HalfWidth, y == 0 ? bottom : top, sz * HalfDepth) - origin;
                        var v = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                        lo = Vector2.Min(lo, v);
                        hi = Vector2.Max(hi, v);
                    }
            any = true;
        }
    }
}
