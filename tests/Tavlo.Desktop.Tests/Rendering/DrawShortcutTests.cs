/*
 * Checks two pieces of rendering arithmetic on plain data: the chain of smaller images made from
 * an icon's pixels, and the decision that the middle of a shadow need not be drawn because a later
 * command hides it. The first test uses an image small enough to average by hand. The second holds
 * one fixed rectangle against the command lists from Cases, which Cmd fills in.
 */
using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Tests.Rendering;

public class DrawShortcutTests
{
    [Fact]
    public void Mipmap_levels_halve_down_to_one_pixel_and_average_the_four_below()
    {
        // 4x4: each 2x2 quarter one grey value, alpha 255.
        var top = new byte[4 * 4 * 4];
        byte[] quarter = [0, 40, 80, 121];
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
        {
            // Integer division picks the quarter: x = 3, y = 1 gives 0 * 2 + 1, so the value is
            // 40.
            var v = quarter[(y / 2) * 2 + x / 2];
            var i = (y * 4 + x) * 4;
            top[i] = top[i + 1] = top[i + 2] = v;
            top[i + 3] = 255;
        }
        var (all, levels) = IconCache.WithMipmaps(top, 4);
        Assert.Equal(3, levels);
        // The levels lie end to end: 64 bytes for 4x4, 16 for 2x2, 4 for 1x1. The second therefore
        // starts at byte 64 and the third at 80.
        Assert.Equal((16 + 4 + 1) * 4, all.Length);
        Assert.Equal(top, all[..64]);
        Assert.Equal(quarter, new[] { all[64], all[68], all[72], all[76] });
        Assert.Equal(255, all[67]);
        // Adding 2 before dividing rounds to the nearest whole number: 243 / 4 gives 60.
        Assert.Equal((0 + 40 + 80 + 121 + 2) / 4, all[80]);
    }

    private static UiDrawCommand Cmd(UiDrawKind kind, RectangleF rect, float alpha = 1, float radius = 0)
        => new() { Kind = kind, Rect = rect, Color = new Color(1, 1, 1, alpha), CornerRadius = radius };

    public static TheoryData<string, UiDrawCommand[], bool> Cases() => new()
    {
        { "opaque card right after", [Cmd(UiDrawKind.Rect, new(0, 0, 100, 100), radius: 20)], true },
        { "after its text and icon", [Cmd(UiDrawKind.Text, new(0, 0, 10, 10)), Cmd(UiDrawKind.Rect, new(0, 0, 100, 100))], true },
        { "see-through card", [Cmd(UiDrawKind.Rect, new(0, 0, 100, 100), alpha: 0.9f)], false },
        { "a clip starts between", [Cmd(UiDrawKind.PushClip, new(0, 0, 50, 50)), Cmd(UiDrawKind.Rect, new(0, 0, 100, 100))], false },
        { "card too small", [Cmd(UiDrawKind.Rect, new(20, 20, 60, 60))], false },
        // The middle reaches into the corners that a large radius cuts away.
        { "corners rounded away", [Cmd(UiDrawKind.Rect, new(0, 0, 100, 100), radius: 50)], false },
        { "sprite on top", [Cmd(UiDrawKind.Sprite, new(0, 0, 100, 100))], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shadows_middle_is_left_out_only_under_an_opaque_rect_that_hides_it(string why, UiDrawCommand[] after, bool covered)
    {
        // Spans 10 to 90 on both axes. With radius 20 its corner lies 14.1 from the card's corner
        // centre (20, 20) and stays covered; with radius 50 it lies 56.6 from (50, 50) and sticks
        // out.
        var middle = new RectangleF(10, 10, 80, 80);
        Assert.True(UiRenderer.CoveredByOpaqueRect(middle, after) == covered, why);
    }
}
