using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Game.Puzzle;

/// <summary>One tile: a body in its colour's material and the colour's symbol on both faces.</summary>
public sealed class HexaCell : Component
{
    public MeshRenderer? meshRenderer;
    public SpriteRenderer? icon1;
    public SpriteRenderer? icon2;

    /// <summary>The colour id the tile was last given.</summary>
    public int colorID { get; private set; }

    public void InitCell(int colorID)
    {
        this.colorID = colorID;
        var table = GameManager.Of(World)?.colorConfig?.colorList;
        if (table == null || colorID < 0 || colorID >= table.Count) return;
        var item = table[colorID];
        if (meshRenderer != null) meshRenderer.Material = item.material;
        SetIcon(icon1, item);
        SetIcon(icon2, item);
    }

    private static void SetIcon(SpriteRenderer? icon, ColorItem item)
    {
        if (icon == null) return;
        icon.Sprite = item.surfaceSpr;
        icon.Color = item.surfaceColor;
    }
}
