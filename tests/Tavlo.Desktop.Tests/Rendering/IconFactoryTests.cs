/*
 * Checks the pixels drawn for icons at one fixed size: how much the shape covers, clear corners,
 * soft edges and the lookup by name. Names feeds the factory's own list to the shape test, so a
 * newly listed icon is tested without a change here. Alpha reads the fourth byte of a pixel in a
 * row-by-row buffer.
 */
using Tavlo.Desktop.Rendering;

namespace Tavlo.Desktop.Tests.Rendering;

public class IconFactoryTests
{
    private const int Size = 64;

    private static byte Alpha(byte[] px, int x, int y) => px[(y * Size + x) * 4 + 3];

    public static TheoryData<string> Names => new(IconFactory.KnownNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_is_a_shape_inside_a_transparent_margin(string name)
    {
        var px = IconFactory.Render(name, Size);
        Assert.Equal(Size * Size * 4, px.Length);
        var opaque = Enumerable.Range(0, Size * Size).Count(i => px[i * 4 + 3] > 200);
        // Of 4096 pixels, 204 to 3072 must be nearly solid, which rules out an almost empty
        // picture and an almost full square.
        Assert.InRange(opaque, Size * Size / 20, Size * Size * 3 / 4);
        Assert.Equal(0, Alpha(px, 0, 0));
        Assert.Equal(0, Alpha(px, Size - 1, Size - 1));
    }

    [Fact]
    public void Edges_are_antialiased()
    {
        var px = IconFactory.Render("coin", Size);
        var partial = Enumerable.Range(0, Size * Size).Count(i => px[i * 4 + 3] is > 10 and < 245);
        Assert.True(partial > Size, $"only {partial} partly covered pixels");
    }

    [Fact]
    public void Unknown_names_get_a_plain_disc_and_names_ignore_case()
    {
        Assert.Equal(IconFactory.Render("disc", Size), IconFactory.Render("no-such-icon", Size));
        // The spaces around the name are ignored as well as its case.
        Assert.Equal(IconFactory.Render("star", Size), IconFactory.Render(" Star ", Size));
        Assert.NotEqual(IconFactory.Render("star", Size), IconFactory.Render("heart", Size));
        var disc = IconFactory.Render("disc", Size);
        Assert.Equal(255, Alpha(disc, Size / 2, Size / 2));
    }
}
