namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>
/// A test that drives a real browser against a real OpenID provider. Skipped only where node, the provider's
/// packages or chromium are missing outside CI; in CI (CI=true or TAVLO_REQUIRE_BROWSER=1) a missing tool fails it.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (BrowserTools.Required) return;
        if (BrowserTools.Missing() is { } missing) Skip = missing + " (set TAVLO_REQUIRE_BROWSER=1 to make this a failure)";
    }
}

public static class BrowserTools
{
    public const string ChromiumPath = "/usr/bin/chromium";

    public static bool Required =>
        Environment.GetEnvironmentVariable("TAVLO_REQUIRE_BROWSER") == "1"
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string ProviderFolder { get; } = FindProviderFolder();

    /// <summary>What is missing for the browser tests, or null.</summary>
    public static string? Missing()
    {
        if (!File.Exists(ChromiumPath)) return "chromium is not installed (apt-get install chromium)";
        if (FindOnPath("node") == null) return "node is not installed";
        if (!Directory.Exists(Path.Combine(ProviderFolder, "node_modules", "oidc-provider")))
            return $"the test provider's packages are not installed (npm ci in {ProviderFolder})";
        return null;
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    private static string FindProviderFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "oidc-provider");
            if (File.Exists(Path.Combine(candidate, "provider.mjs"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "oidc-provider-not-found");
    }
}
