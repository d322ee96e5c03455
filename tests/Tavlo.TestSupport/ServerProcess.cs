using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlo.TestSupport;

/// <summary>
/// A standalone game server in a process of its own on a free loopback port, settings from environment
/// variables. Several of them on one PostgreSQL database are instances of one deployment.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process)
    {
        this.process = process;
        Pid = process.Id;
    }

    public string BaseUrl { get; private set; } = "";

    public int Pid { get; }

    public bool HasExited => process.HasExited;

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>The server program next to this one (built with it).</summary>
    public static string ServerDll => typeof(Tavlo.Server.TavloServerHost).Assembly.Location;

    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> environment, IReadOnlyList<string>? prefix = null, TimeSpan? timeout = null)
    {
        // prefix: a program that starts the server, such as "taskset -c 0-3".
        var start = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : "dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(ServerDll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (prefix is { Count: > 0 })
        {
            foreach (var word in prefix.Skip(1))
                start.ArgumentList.Add(word);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(ServerDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.Environment["DOTNET_NOLOGO"] = "1";

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new ServerProcess(process);
        void Collect(string? line)
        {
            if (line is null)
                return;
            lock (server.output)
                server.output.AppendLine(line);
            var match = Listening().Match(line);
            if (match.Success)
                listening.TrySetResult(match.Groups[1].Value);
        }
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened:\n" + server.Output));
        try
        {
            server.BaseUrl = await listening.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60));
            return server;
        }
        catch
        {
            if (!process.HasExited)
                process.Kill();
            throw;
        }
    }

    /// <summary>SIGKILL by process id: no shutdown, no flushing, as a crash or a power cut of that machine.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: false);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

/// <summary>The settings shared by every instance of one deployment on one PostgreSQL database.</summary>
public sealed class Deployment
{
    public Deployment(string connectionString, string folder, string appId = "tavlo-desktop")
    {
        ConnectionString = connectionString;
        Folder = folder;
        AppId = appId;
        var shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        AppSecretFile = Secret(shared, "app-secret.txt");
        SessionKeyFile = Secret(shared, "session-key.txt");
        SigningKeyFile = Path.Combine(shared, "signin-key.pem");
        AppSecret = File.ReadAllText(AppSecretFile).Trim();
        CreateSigningKey();
    }

    public string ConnectionString { get; }
    public string Folder { get; }
    public string AppId { get; }
    public string AppSecret { get; }
    public string AppSecretFile { get; }
    public string SessionKeyFile { get; }
    public string SigningKeyFile { get; }
    public string WebClientId => Tavlo.Server.TavloServerOptions.DefaultWebClientId;

    /// <summary>The environment of instance <paramref name="index"/>: its own data folder, everything else shared.</summary>
    public Dictionary<string, string> Environment(int index) => new()
    {
        ["Tavlo__DataDir"] = Path.Combine(Folder, "instance-" + index),
        ["Tavlo__AppId"] = AppId,
        ["Tavlo__Database__Provider"] = "postgres",
        ["Tavlo__Database__ConnectionString"] = ConnectionString,
        ["Tavlo__AppSecretFile"] = AppSecretFile,
        ["Tavlo__SessionKeyFile"] = SessionKeyFile,
        ["Tavlo__SandboxSigningKeyFile"] = SigningKeyFile,
        ["Tavlo__EnableSandbox"] = "true",
        // Every client of the run is this one process: per-address rate limits would refuse the run itself.
        ["Tavlo__Limits__RateLimitsEnabled"] = "false",
        ["Logging__LogLevel__Default"] = "Warning",
        ["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information",
    };

    private static string Secret(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            File.WriteAllText(path, Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)));
        return path;
    }

    // Instances sharing a database do not generate keys: two starting at once would make two.
    private void CreateSigningKey()
    {
        if (File.Exists(SigningKeyFile))
            return;
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        File.WriteAllText(SigningKeyFile, rsa.ExportPkcs8PrivateKeyPem());
    }
}
