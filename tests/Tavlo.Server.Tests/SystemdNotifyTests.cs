using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests;

/// <summary>
/// The standalone program under systemd (Type=notify): it says READY=1 on NOTIFY_SOCKET once it answers, and
/// STOPPING=1 on SIGTERM. The host notices systemd by its parent process's name, so the program is started
/// from a shell that runs under the name "systemd".
/// </summary>
public sealed class SystemdNotifyTests : IDisposable
{
    // Unix socket paths are limited to about 100 bytes: a short folder of its own.
    private readonly string folder = Directory.CreateTempSubdirectory("tavlo-notify-").FullName;
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose()
    {
        TestServer.TryDelete(folder);
        TestServer.TryDelete(dataDir);
    }

    [Fact]
    public async Task The_program_tells_systemd_it_is_ready_once_it_answers_and_that_it_stops_on_SIGTERM()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"))
            return;
        var socketPath = Path.Combine(folder, "notify");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        var launcher = Path.Combine(folder, "systemd");
        File.CreateSymbolicLink(launcher, "/bin/sh");

        var serverDll = typeof(TavloServerHost).Assembly.Location;
        var start = new ProcessStartInfo(launcher)
        {
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "; exit" keeps the shell as the program's parent instead of letting it exec the program.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("dotnet \"$0\" --urls http://127.0.0.1:0; exit $?");
        start.ArgumentList.Add(serverDll);
        start.Environment["NOTIFY_SOCKET"] = socketPath;
        start.Environment["Tavlo__DataDir"] = dataDir;
        start.Environment["Logging__Console__FormatterName"] = "json";

        using var shell = Process.Start(start)!;
        var lines = new List<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        shell.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
                lines.Add(e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
                listening.TrySetResult(match.Groups[1].Value);
        };
        shell.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (lines)
                    lines.Add(e.Data);
        };
        shell.BeginOutputReadLine();
        shell.BeginErrorReadLine();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            Assert.Equal("READY=1", await ReceiveAsync(notify, limit.Token));
            // Ready means answering: the listeners were open before the message went out.
            var baseUrl = await listening.Task.WaitAsync(limit.Token);
            using var http = new HttpClient();
            Assert.Equal(200, (int)(await http.GetAsync(baseUrl + "/health", limit.Token)).StatusCode);

            var server = ServerChild(shell.Id);
            using (var kill = Process.Start("kill", ["-TERM", server.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(limit.Token);
            Assert.Equal("STOPPING=1", await ReceiveAsync(notify, limit.Token));
            await shell.WaitForExitAsync(limit.Token);
            Assert.Equal(0, shell.ExitCode);
        }
        finally
        {
            if (!shell.HasExited)
                shell.Kill(entireProcessTree: true);
        }

        // Under systemd the host would switch the console to its journal format; a JSON format asked for stays.
        string[] output;
        lock (lines)
            output = [.. lines];
        Assert.Contains(output, line => line.Contains("Now listening on", StringComparison.Ordinal));
        foreach (var line in output.Where(l => l.Length > 0))
            Assert.True(IsJsonObject(line), "not a JSON line: " + line);
    }

    private static async Task<string> ReceiveAsync(Socket socket, CancellationToken cancellationToken)
    {
        var buffer = new byte[4096];
        var received = await socket.ReceiveAsync(buffer, SocketFlags.None, cancellationToken);
        return Encoding.UTF8.GetString(buffer, 0, received).Trim();
    }

    /// <summary>The shell's one child: the server process.</summary>
    private static int ServerChild(int shellPid)
    {
        var children = File.ReadAllText($"/proc/{shellPid}/task/{shellPid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return int.Parse(Assert.Single(children), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
