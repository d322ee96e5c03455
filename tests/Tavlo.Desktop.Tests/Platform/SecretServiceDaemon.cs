using System.Diagnostics;
using Tavlo.Desktop.Platform.KeyStores;
using Tmds.DBus.Protocol;

namespace Tavlo.Desktop.Tests.Platform;

/// <summary>
/// A private session bus (no service activation) with gnome-keyring's Secret Service on it, its login keyring made
/// and unlocked with a throw-away password, in a home folder of its own. Both processes end with it.
/// </summary>
public sealed class SecretServiceDaemon : IDisposable
{
    public static readonly string[] Programs = ["dbus-daemon", "gnome-keyring-daemon", "secret-tool"];

    private readonly string _root = Directory.CreateTempSubdirectory("tavlo-keyring-").FullName;
    private readonly Process _bus;
    private Process? _keyring;

    public SecretServiceDaemon()
    {
        string[] missing = MissingPrograms();
        if (missing.Length > 0)
            throw new InvalidOperationException($"a real Secret Service is needed here, but {string.Join(", ", missing)} is not installed (.ci/deps lists the packages)");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(_root, "bus"));
        string config = Path.Combine(_root, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={Path.Combine(_root, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        _bus = Start("dbus-daemon", ["--nofork", "--nopidfile", "--print-address=1", "--config-file=" + config]);
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _bus.StandardError.ReadToEnd());
    }

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    public string Home => Path.Combine(_root, "home");

    /// <summary>Starts the keyring daemon and waits until its Secret Service answers with the login keyring unlocked.</summary>
    public void StartKeyring()
    {
        _keyring = Start("gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets"]);
        _keyring.StandardInput.Write("throw-away-test-password");
        _keyring.StandardInput.Close();
        var until = DateTime.UtcNow.AddSeconds(15);
        string reason = "";
        while (DateTime.UtcNow < until)
        {
            using var store = SecretServiceKeyStore.TryOpen(Address, Home, out reason);
            if (store is not null)
                return;
            if (_keyring.HasExited)
                throw new InvalidOperationException("gnome-keyring-daemon ended: " + _keyring.StandardError.ReadToEnd());
            Thread.Sleep(100);
        }
        throw new TimeoutException("the Secret Service did not come up: " + reason);
    }

    /// <summary>Ends the keyring daemon; the bus stays.</summary>
    public void StopKeyring()
    {
        if (_keyring is null)
            return;
        Stop(_keyring);
        _keyring = null;
    }

    /// <summary>Runs secret-tool against this bus; what it printed (it prints attributes on standard error).</summary>
    public string SecretTool(params string[] arguments)
    {
        using var p = Start("secret-tool", arguments);
        p.StandardInput.Close();
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException("secret-tool did not finish");
        }
        return output + error.Result;
    }

    /// <summary>Locks the login keyring, as a screen lock or the player would (secret-tool's own lock hangs).</summary>
    public async Task LockLoginAsync()
    {
        using var bus = new DBusConnection(Address);
        await bus.ConnectAsync();
        MessageBuffer message;
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao");
            writer.WriteArray(new[] { new ObjectPath("/org/freedesktop/secrets/collection/login") });
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        string prompt = await bus.CallMethodAsync(message, (m, _) =>
        {
            var r = m.GetBodyReader();
            r.ReadArrayOfObjectPath();
            return r.ReadObjectPathAsString();
        });
        if (prompt != "/")
            throw new InvalidOperationException("locking asked for a prompt");
    }

    public void Dispose()
    {
        StopKeyring();
        Stop(_bus);
        _bus.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Process Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        Directory.CreateDirectory(Home);
        var runtime = Directory.CreateDirectory(Path.Combine(_root, "run"));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Home, ".cache");
        start.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        if (Address is not null)
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        start.Environment.Remove("DISPLAY");
        return Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit(5_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Whether every program the daemon needs is on the PATH.</summary>
    public static string[] MissingPrograms()
        => [.. Programs.Where(p => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, p))))];
}

/// <summary>
/// A test against a real Secret Service: skipped with the reason when its programs are missing, except in CI
/// (CI=true), where that is a failure.
/// </summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the Secret Service is a Linux desktop's";
            return;
        }
        string[] missing = SecretServiceDaemon.MissingPrograms();
        if (missing.Length > 0 && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"needs {string.Join(", ", missing)} (Debian: gnome-keyring, dbus-daemon, libsecret-tools; ./test installs them)";
    }

    /// <summary>The test also runs the program in a window.</summary>
    public bool NeedsWindow
    {
        get => false;
        init
        {
            if (value && Skip is null && !Support.ProgramRunner.CanOpenWindow)
                Skip = "needs a display (DISPLAY) or xvfb-run";
        }
    }
}
