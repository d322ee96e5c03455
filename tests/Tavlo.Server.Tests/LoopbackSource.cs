using System.Net;
using System.Net.Sockets;

namespace Tavlo.Server.Tests;

/// <summary>
/// Clients that connect to the test server from another loopback address (127.0.0.2, …): every address of
/// 127.0.0.0/8 is this machine, so a test can play several clients without leaving it.
/// </summary>
public static class LoopbackSource
{
    public static HttpClient Http(string baseUrl, IPAddress source) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = await ConnectAsync(context.DnsEndPoint.Port, source, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        })
        {
            BaseAddress = new Uri(baseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>A raw TCP connection to 127.0.0.1:PORT from the given source address.</summary>
    public static async Task<Socket> ConnectAsync(int port, IPAddress source, CancellationToken cancel = default)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
