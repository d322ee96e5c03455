using Tavlo.Engine.Rendering;

namespace Tavlo.Game.Puzzle;

/// <summary>The look of one tile colour.</summary>
public sealed class ColorItem
{
    public int colorID;
    public EnumHexaColorType colorType;
    public Color colorValue;
    /// <summary>The material of the tile body.</summary>
    public Material? material;
    /// <summary>The symbol drawn on both faces of the tile, so colours can be told apart without seeing hue.</summary>
    public Sprite? surfaceSpr;
    /// <summary>Tint of the symbol: light on dark bodies, dark on light ones.</summary>
    public Color surfaceColor = Color.White;
}

/// <summary>The colour table, indexed by colour id; entry 0 is never dealt.</summary>
public sealed class ColorConfig
{
    public List<ColorItem> colorList = new();

    /// <summary>Sprite names of the tile symbols by colour id 1 to 8; the desktop draws the artwork for these names.</summary>
    public static readonly string[] SymbolNames =
    [
        "", "sym_circle", "sym_square", "sym_triangle", "sym_diamond", "sym_star", "sym_heart", "sym_cross", "sym_moon",
    ];

    /// <summary>The game's table: eight well separated hues, each with its own symbol.</summary>
    public static ColorConfig CreateDefault()
    {
        var dark = Color.Hex("#2A2A33");
        var light = Color.Hex("#FFFFFF");
        (EnumHexaColorType type, string hex, Color symbol)[] entries =
        [
            (EnumHexaColorType.None, "#9A9A9A", light),
            (EnumHexaColorType.Red, "#E5484D", light),
            (EnumHexaColorType.Green, "#3FA34D", light),
            (EnumHexaColorType.Blue, "#3B6FE0", light),
            (EnumHexaColorType.Yellow, "#F6C428", dark),
            (EnumHexaColorType.Purple, "#8E4EC6", light),
            (EnumHexaColorType.Aqua, "#25C2C9", dark),
            (EnumHexaColorType.White, "#F1EEE8", dark),
            (EnumHexaColorType.Black, "#34343C", light),
        ];
        var config = new ColorConfig();
        for (var id = 0; id < entries.Length; id++)
        {
            var (type, hex, symbol) = entries[id];
            var colour = Color.Hex(hex);
            config.colorList.Add(new ColorItem
            {
                colorID = id,
                colorType = type,
                colorValue = colour,
                material = new Material("tile_" + (type == EnumHexaColorType.None ? "none" : type.ToString().ToLowerInvariant()), colour),
                surfaceSpr = id == 0 ? null : new Sprite(SymbolNames[id]),
                surfaceColor = symbol,
            });
        }
        return config;
    }
}
