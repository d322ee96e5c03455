namespace Tavlo.Desktop.Tests.Store.Checkout;

/// <summary>
/// A test that drives the system's chromium. Outside CI a machine without it skips with the reason; in CI
/// (CI=true) the test runs and fails, since a missing browser there is a broken set-up, not a reason to pass.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Executable = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(Executable) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = $"{Executable} is not installed (apt-get install chromium); CI=true makes this a failure.";
    }
}
