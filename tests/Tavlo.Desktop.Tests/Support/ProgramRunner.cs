using System.Diagnostics;
using Xunit.Sdk;

namespace Tavlo.Desktop.Tests.Support;

public sealed record ProgramResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the real desktop program in a child process, on the current display or under xvfb-run.</summary>
public static class ProgramRunner
{
    /// <summary>The built program next to this test's own build (same configuration).</summary>
    public static string ProgramDll
    {
        get
        {
            // tests/Tavlo.Desktop.Tests/bin/<Configuration>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Tavlo.slnx"))) root = root.Parent;
            if (root == null) throw new XunitException("repository root (Tavlo.slnx) not found above " + AppContext.BaseDirectory);
            var dll = Path.Combine(root.FullName, "src", "Tavlo.Desktop", "bin", configuration, tfm, "Tavlo.Desktop.dll");
            if (!File.Exists(dll)) throw new XunitException("program not built: " + dll);
            return dll;
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    /// <summary>Runs the program with a window (directly when a display is set, else under xvfb-run).</summary>
    public static ProgramResult RunWindowed(params string[] args) => RunWindowed(null, args);

    /// <summary>Runs the program with a window; a crash of any kind is the test's failure, never retried.</summary>
    public static ProgramResult RunWindowed(Action<IDictionary<string, string?>>? environment, params string[] args)
        => RunWindowedOnce(environment, args);

    private static ProgramResult RunWindowedOnce(Action<IDictionary<string, string?>>? environment, string[] args)
    {
        if (HasDisplay) return Run(null, args, environment: environment);
        var xvfb = XvfbRun ?? throw new XunitException("no display and no xvfb-run");
        return Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", ProgramDll, .. args], wrapped: true, environment);
    }

    /// <summary>
    /// Gives the program a home whose ALSA configuration makes the default sound device a null sink
    /// (<paramref name="working"/> true) or a card that does not exist, so sound behaves the same on every machine.
    /// </summary>
    public static Action<IDictionary<string, string?>> SoundDevice(string home, bool working)
    {
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            working ? "pcm.!default { type null }\n" : "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        return e => e["HOME"] = home;
    }

    /// <summary>Runs the program with no display at all.</summary>
    public static ProgramResult RunHeadless(params string[] args) =>
        Run(null, args, environment: e => { e.Remove("DISPLAY"); e.Remove("WAYLAND_DISPLAY"); });

    private static ProgramResult Run(string? wrapper, string[] args, bool wrapped = false,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!wrapped) psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The program under test keeps its throw-away profiles' keys out of the developer's own keyring; a test
        // that wants a Secret Service gives it its own bus.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new XunitException("the program did not finish within 120 s");
        }
        return new ProgramResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a window: skipped only when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ProgramRunner.CanOpenWindow) Skip = "needs a display (DISPLAY) or xvfb-run";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!ProgramRunner.CanOpenWindow) Skip = "needs a display (DISPLAY) or xvfb-run";
    }
}
