using Tavlo.Engine.Rendering;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Scene;

/// <summary>Materials, sizes and sprite names of the board.</summary>
public sealed class PuzzleLook
{
    public const float CellRadius = 0.98f;
    public const float CellHeight = 0.2f;
    public const float TileRadius = 0.9f;
    /// <summary>The drop target's glow reaches well past a piece's tiles, onto the rims of the neighbours.</summary>
    public const float GlowRadius = 1.4f;
    /// <summary>The booster target rim shows between the plates, round the foot of the stack.</summary>
    public const float MarkRadius = 1.18f;
    public const float TileHeight = 0.18f;
    public const float IconSize = 0.95f;
    public const string LockSprite = "lock";

    public Material Cell { get; } = new("cell", Color.Hex("#E6E1D6"));
    public Material CellSelected { get; } = new("cell_selected", Color.Hex("#FFB938")) { Emission = 0.25f };
    public Material TargetGlow { get; } = new("target_glow", Color.Hex("#FF9A1F") with { A = 0.85f }) { Emission = 0.15f };
    public Material TargetMark { get; } = new("target_mark", Color.Hex("#FF9A1F") with { A = 0.85f }) { Emission = 0.15f };
    public Material CellLocked { get; } = new("cell_locked", Color.Hex("#857D70"));
    public ColorConfig Colors { get; } = ColorConfig.CreateDefault();
}
