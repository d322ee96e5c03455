/*
 * Builds the three kinds of object the board is made of: cells, tiles and stacks. Register ties
 * each template path to a lambda over the matching Create method, and that lambda builds the whole
 * object tree under the parent it is given. The Create methods are public too, so one can be
 * called directly without a template. Each adds its visual children and colliders first and its
 * game component last, then hands the component its references. The materials come from the shared
 * PuzzleLook, so a change to one of its material objects reaches every cell using it.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Scene;

/// <summary>The templates of board cells, tiles and stacks, registered under "Puzzle/…" and used by the pools.</summary>
public static class PuzzleTemplates
{
    /// <summary>
    /// These paths are the lookup keys of the templates, so code that instantiates one must use the
    /// same constant.
    /// </summary>
    public const string BottomCellPath = "Puzzle/BottomCell";
    public const string HexaCellPath = "Puzzle/HexaCell";
    public const string HexaColumnPath = "Puzzle/HexaColumn";

    /// <summary>
    /// The lambdas capture world, look and offsetRaycast, so stacks made later from the template
    /// all get the offset passed here. Register before anything instantiates these paths.
    /// </summary>
    public static void Register(World world, PuzzleLook look, float offsetRaycast)
    {
        world.Templates.Register(BottomCellPath, parent => CreateBottomCell(world, look, parent).GameObject);
        world.Templates.Register(HexaCellPath, parent => CreateHexaCell(world, parent).GameObject);
        world.Templates.Register(HexaColumnPath, parent => CreateHexaColumn(world, offsetRaycast, parent).GameObject);
    }

    /// <summary>
    /// Makes a cell with its plate showing and its glow, target mark and lock built but inactive.
    /// The cell component receives these objects so they can be switched on without being created
    /// during play.
    /// </summary>
    public static BottomCell CreateBottomCell(World world, PuzzleLook look, Transform? parent)
    {
        var go = new GameObject("BottomCell", parent, world) { Tag = PuzzleLayers.BottomCellTag, Layer = PuzzleLayers.BottomCell };
        var collider = go.AddComponent<HexCellCollider>();
        collider.Radius = HexPrism.CellCircumradius;
        collider.Height = PuzzleLook.CellHeight;

        var plate = new GameObject("Plate", go.Transform, world);
        var renderer = plate.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.HexPrism(PuzzleLook.CellRadius, PuzzleLook.CellHeight);
        renderer.Material = look.Cell;

        // Drawn wider than any piece, so the target still shows round the stack held over it.
        var glow = new GameObject("Glow", go.Transform, world);
        // Half the plate's height puts this at its top face, and 0.015 lifts it clear: 0.2 * 0.5 +
        // 0.015 = 0.115. The lock icon below uses 0.02 and so sits at 0.12.
        glow.Transform.LocalPosition = new Vector3(0, PuzzleLook.CellHeight * 0.5f + 0.015f, 0);
        var glowRenderer = glow.AddComponent<MeshRenderer>();
        glowRenderer.Mesh = Mesh.HexPrism(PuzzleLook.GlowRadius, 0.02f);
        glowRenderer.Material = look.TargetGlow;
        glow.SetActive(false);

        // A rim round the foot of a stack a booster can take, shown while the hammer or the move is active;
        // it leaves the tiles' own colours alone.
        var mark = new GameObject("TargetMark", go.Transform, world);
        mark.Transform.LocalPosition = glow.Transform.LocalPosition;
        var markRenderer = mark.AddComponent<MeshRenderer>();
        markRenderer.Mesh = Mesh.HexPrism(PuzzleLook.MarkRadius, 0.02f);
        markRenderer.Material = look.TargetMark;
        mark.SetActive(false);

        var lockObj = new GameObject("Lock", go.Transform, world);
        lockObj.Transform.LocalPosition = new Vector3(0, PuzzleLook.CellHeight * 0.5f + 0.02f, 0);
        var icon = lockObj.AddComponent<SpriteRenderer>();
        icon.Sprite = new Sprite(PuzzleLook.LockSprite);
        icon.Size = new Vector2(1.1f, 1.1f);
        icon.Color = Color.Hex("#F4EFE6");
        lockObj.SetActive(false);

        var cell = go.AddComponent<BottomCell>();
        cell.meshRenderer = renderer;
        cell.cellMaterial = look.Cell;
        cell.cellSelectedMaterial = look.CellSelected;
        cell.lockMaterial = look.CellLocked;
        cell.lockObj = lockObj;
        cell.selectGlow = glow;
        cell.targetMark = mark;
        return cell;
    }

    /// <summary>
    /// Makes a tile with a body and two icon faces. No material or sprite is set here, so whoever
    /// uses the tile has to supply them through the HexaCell fields.
    /// </summary>
    public static HexaCell CreateHexaCell(World world, Transform? parent)
    {
        var go = new GameObject("HexaCell", parent, world);
        var body = go.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.HexPrism(PuzzleLook.TileRadius, PuzzleLook.TileHeight);
        var top = new GameObject("Icon1", go.Transform, world);
        // Just outside the tile's top face, at 0.18 * 0.5 + 0.005 = 0.095, so the icon does not
        // share a plane with the body. The second icon mirrors this at -0.095.
        top.Transform.LocalPosition = new Vector3(0, PuzzleLook.TileHeight * 0.5f + 0.005f, 0);
        var icon1 = top.AddComponent<SpriteRenderer>();
        icon1.Size = new Vector2(PuzzleLook.IconSize, PuzzleLook.IconSize);
        var bottom = new GameObject("Icon2", go.Transform, world);
        bottom.Transform.LocalPosition = new Vector3(0, -PuzzleLook.TileHeight * 0.5f - 0.005f, 0);
        // The second face looks down, so it shows when a flying tile turns over.
        bottom.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        var icon2 = bottom.AddComponent<SpriteRenderer>();
        icon2.Size = new Vector2(PuzzleLook.IconSize, PuzzleLook.IconSize);
        var cell = go.AddComponent<HexaCell>();
        cell.meshRenderer = body;
        cell.icon1 = icon1;
        cell.icon2 = icon2;
        return cell;
    }

    /// <summary>
    /// Makes an empty stack; no tiles are added here.
    /// </summary>
    public static HexaColumn CreateHexaColumn(World world, float offsetRaycast, Transform? parent)
    {
        var go = new GameObject("HexaColumn", parent, world) { Tag = PuzzleLayers.ColumnTag, Layer = PuzzleLayers.Column };
        // Tiles become the stack's children; room for the tallest stacks of play, so a chain never grows the list.
        go.Transform.EnsureChildCapacity(HexaColumn.TileCapacity);
        var box = go.AddComponent<BoxCollider>();
        // The footprint is 2.25 by 2.25 and the height starts at 0, matching a stack without
        // tiles. The column gets the collider reference below, along with the raycast offset.
        box.Size = new Vector3(2.25f, 0, 2.25f);
        var column = go.AddComponent<HexaColumn>();
        column.boxCollider = box;
        column.offsetRaycast = offsetRaycast;
        return column;
    }
}
