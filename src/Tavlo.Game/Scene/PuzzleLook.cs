using Tavlo.Engine.Rendering;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Scene;

/// <summary>Materials, sizes and sprite names of the board.</summary>
public sealed class PuzzleLook
{
    public const float CellRadius = 0.98f;
    public const float CellHeight = 0.2f;
    /// <summary>Cell collider: wide enough that a 1.5-unit ray from a cell centre enters each grid neighbour, narrow enough to miss the cells beyond.</summary>
    public const float CellColliderRadius = 0.85f;
    public const float TileRadius = 0.9f;
    public const float TileHeight = 0.18f;
    public const float IconSize = 0.95f;
    public const string LockSprite = "lock";

    public Material Cell { get; } = new("cell", Color.Hex("#E6E1D6"));
    public Material CellSelected { get; } = new("cell_selected", Color.Hex("#FFB938")) { Emission = 0.25f };
    public Material CellLocked { get; } = new("cell_locked", Color.Hex("#857D70"));
    public ColorConfig Colors { get; } = ColorConfig.CreateDefault();
}
