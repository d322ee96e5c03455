using Tavlo.Desktop.Rendering;

namespace Tavlo.Desktop.Tests.Rendering;

public class GlRendererTests
{
    [Theory]
    // Mesa's own switches decide first, whatever the X server offers.
    [InlineData("1", null, ":0", true, true)]
    [InlineData("true", null, ":0", true, true)]
    [InlineData(null, "llvmpipe", ":0", true, true)]
    [InlineData(null, "softpipe", null, null, true)]
    [InlineData("0", null, ":0", true, false)]
    [InlineData(null, "radeonsi", ":0", true, false)]
    // A virtual X server without direct rendering can only draw in software; a real one keeps multisampling.
    [InlineData(null, null, ":99", false, true)]
    [InlineData(null, null, ":0", true, false)]
    // Nothing known: no display variable, or the display cannot be asked.
    [InlineData(null, null, null, false, false)]
    [InlineData(null, null, ":0", null, false)]
    public void Multisampling_goes_off_only_where_the_gl_is_drawn_by_the_cpu(
        string? forced, string? driver, string? display, bool? directRendering, bool software)
    {
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => forced,
            "GALLIUM_DRIVER" => driver,
            "DISPLAY" => display,
            _ => null,
        };
        Assert.Equal(software, GlRenderer.SoftwareExpected(Env, () => directRendering));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Renderer_names_of_cpu_rasterisers_are_recognised(string? name, bool software)
        => Assert.Equal(software, GlRenderer.IsSoftware(name));
}
