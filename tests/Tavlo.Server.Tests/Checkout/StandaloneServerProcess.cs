using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>
/// The standalone server program as its own process on a fixed loopback port and data folder, so that it can be killed
/// (SIGKILL: no shutdown, no flush) and started again at the same address.
/// </summary>
public sealed class StandaloneServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private StandaloneServerProcess(Process process) => this.process = process;

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public string Log
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public static async Task<StandaloneServerProcess> StartAsync(string dataDir, int port, IReadOnlyDictionary<string, string> environment)
    {
        var serverDll = typeof(TavloServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment["Tavlo__DataDir"] = dataDir;
        // All of a test's players come from one address; the standalone program's per-address limits would refuse them.
        start.Environment["Tavlo__Limits__RateLimitsEnabled"] = "false";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var server = new StandaloneServerProcess(Process.Start(start)!);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (server.output)
                server.output.AppendLine(e.Data);
            if (e.Data.Contains("Tavlo server listening on", StringComparison.Ordinal))
                started.TrySetResult();
        };
        server.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (server.output)
                    server.output.AppendLine(e.Data);
        };
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            await Task.WhenAny(started.Task, server.process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (!started.Task.IsCompleted)
                throw new InvalidOperationException("the server did not start: " + server.Log);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>SIGKILL, as a crash or a power cut of the process would end it.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
            process.Kill();
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }
}
