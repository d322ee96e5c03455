namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>A table of browser cases; skipped like <see cref="BrowserFactAttribute"/> where the tools are missing outside CI.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        if (BrowserTools.Required) return;
        if (BrowserTools.Missing() is { } missing) Skip = missing + " (set TAVLO_REQUIRE_BROWSER=1 to make this a failure)";
    }
}
