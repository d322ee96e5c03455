/*
 * Tests HttpNetworkClient against a real loopback socket. TinyHttpServer accepts connections in
 * the background, records each request in Requests and answers from a queue of replies, so a test
 * must enqueue its reply before sending. Drive starts Send as a routine on a headless host and
 * steps frames until the callback arrives. The two cancellation tests do their own stepping,
 * because they stop the routine midway and then wait for HeldConnectionClosed, which the server
 * completes once the client drops the held connection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Game.Tests.Online;

/// <summary>
/// A minimal HTTP/1.1 peer on 127.0.0.1: records each request and answers with the next scripted reply,
/// or holds the connection open without answering.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Headers are a list, not a dictionary, so arrival order and repeated names are kept for the
    /// tests to check.
    /// </summary>
    public sealed record Seen(string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body);
    /// <summary>
    /// With Hang set, the status, reason and body are never written; Serve just waits for the
    /// client to go away.
    /// </summary>
    public sealed record Reply(int Status, string Reason, string Body, bool Hang = false);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. BaseUrl reads the
    /// chosen port back, which works only once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<Reply> replies = new();
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public ConcurrentQueue<Seen> Requests { get; } = new();
    /// <summary>Set when a held connection was closed by the client.</summary>
    public TaskCompletionSource HeldConnectionClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Enqueue(Reply reply) => replies.Enqueue(reply);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Each connection gets its own task, so a held one does not keep the next from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            // HTTP/1.1 connections stay open by default, so one connection may carry several
            // requests. A null head means the client closed it before sending another.
            while (true)
            {
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                // "GET /slow HTTP/1.1" splits into the method, the target exactly as sent, and the
                // version.
                var parts = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Length > 0)
                    .Select(l => new KeyValuePair<string, string>(l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();
                // Without a Content-Length header FirstOrDefault gives 0, so a bodiless GET reads
                // no bytes and does not block.
                var length = headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Value)).FirstOrDefault();
                var body = new byte[length];
                await stream.ReadExactlyAsync(body);
                Requests.Enqueue(new Seen(parts[0], parts[1], headers, body));

                // A request nobody scripted gets a 500 at once, so a forgotten Enqueue shows up as
                // a wrong status instead of a wait.
                var reply = replies.TryDequeue(out var r) ? r : new Reply(500, "No Script", "");
                if (reply.Hang)
                {
                    var buffer = new byte[1];
                    // The client has nothing more to send, so this read ends when it closes the
                    // connection (0 bytes), resets it (an exception, handled below) or when
                    // Dispose cancels the token.
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0) HeldConnectionClosed.TrySetResult();
                    return;
                }
                var bytes = Encoding.UTF8.GetBytes(reply.Body);
                // The length counts UTF-8 bytes, not characters: "é" is two. The client relies on
                // it to find the end of the body, as the connection stays open.
                var response = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Length: {bytes.Length}\r\nContent-Type: application/json\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                await stream.WriteAsync(bytes);
            }
        }
        catch (Exception)
        {
            // A dropped connection can surface as an exception instead of a zero read, so it
            // completes the signal too. TrySetResult tolerates a signal that is already set.
            HeldConnectionClosed.TrySetResult();
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        // Reading single bytes stops exactly after the blank line, which leaves the body in the
        // stream for Serve to read.
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            sb.Append((char)one[0]);
        }
        return sb.ToString()[..^4];
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class HttpNetworkClientTests
{
    private static NetworkRequest Request(string url, string method = "GET", string body = "", int timeout = 10) =>
        new() { Url = url, Method = method, Body = body, TimeoutSeconds = timeout };

    /// <summary>Runs a Send routine on a host, frame by frame, with a real-time limit.</summary>
    private static (NetworkResponse? Response, int CallbackThread, bool CalledDuringStart) Drive(NetworkRequest request, int seconds = 20)
    {
        var host = new HeadlessHost();
        var runner = new GameObject("Runner").AddComponent<RoutineHost>();
        NetworkResponse? response = null;
        var thread = -1;
        var calls = 0;
        runner.StartRoutine(new HttpNetworkClient().Send(request, r =>
        {
            calls++;
            response = r;
            thread = Environment.CurrentManagedThreadId;
        }));
        // Taken before the first Step, so it is true only if the callback ran inside StartRoutine
        // itself.
        var calledDuringStart = calls > 0;
        var watch = Stopwatch.StartNew();
        // The exchange runs in real time while frames are stepped by hand. The time limit turns a
        // lost callback into a null response instead of an endless loop.
        while (response == null && watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            Thread.Sleep(1);
        }
        // A few extra frames give a wrongly repeated callback the chance to show before the count
        // is checked.
        host.Step(3);
        Assert.True(calls <= 1, "the callback ran more than once");
        return (response, thread, calledDuringStart);
    }

    [Fact]
    public void Get_goes_out_without_a_body_and_headers_keep_their_order()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(200, "OK", "{\"code\":0}"));
        // The escaped slash must reach the server as %2F; decoding it on the way would change the
        // target that is compared below.
        var request = Request(server.BaseUrl + "/api/v1/recharge/query?order_no=a%2Fb");
        request.Headers.Add("X-App-Id", "app");
        request.Headers.Add("X-Timestamp", "1700000000");
        request.Headers.Add("X-Sign", "abc");

        var (response, thread, early) = Drive(request);

        Assert.False(early);
        // The callback must run on the thread that steps the host, whichever thread finished the
        // network work.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotNull(response);
        Assert.True(response!.Success);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("{\"code\":0}", response.Body);
        Assert.Equal("", response.ErrorMessage);
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal(("GET", "/api/v1/recharge/query?order_no=a%2Fb"), (seen!.Method, seen.Target));
        Assert.Empty(seen.Body);
        Assert.DoesNotContain(seen.Headers, h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
        // Only the X- headers are compared, as the HTTP stack adds its own, such as Host.
        var ours = seen.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).Select(h => h.Key + "=" + h.Value).ToArray();
        Assert.Equal(["X-App-Id=app", "X-Timestamp=1700000000", "X-Sign=abc"], ours);
    }

    [Fact]
    public void Post_sends_the_utf8_body_with_the_given_content_type()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(200, "OK", ""));
        var request = Request(server.BaseUrl + "/api/v1/redeem", "POST", "{\"code\":\"é\"}");
        request.Headers.Add("Content-Type", "application/json");

        var (response, _, _) = Drive(request);

        Assert.True(response!.Success);
        Assert.Equal("", response.Body);
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("POST", seen!.Method);
        Assert.Equal("{\"code\":\"é\"}", Encoding.UTF8.GetString(seen.Body));
        Assert.Contains(seen.Headers, h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) && h.Value == "application/json");
    }

    [Fact]
    public void Error_status_keeps_status_and_body()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(401, "Unauthorized", "{\"code\":40100,\"message\":\"invalid_session\"}"));

        var (response, _, _) = Drive(Request(server.BaseUrl + "/api/v1/redeem"));

        Assert.False(response!.Success);
        Assert.Equal(401, response.StatusCode);
        // The body of a failed reply is kept because it carries the server's own code and message,
        // here 40100 and invalid_session.
        Assert.Equal("{\"code\":40100,\"message\":\"invalid_session\"}", response.Body);
        Assert.Contains("401", response.ErrorMessage);
    }

    [Fact]
    public void Time_out_and_refused_connections_are_failures_with_a_text()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(0, "", "", Hang: true));
        var watch = Stopwatch.StartNew();
        var (timedOut, _, _) = Drive(Request(server.BaseUrl + "/slow", timeout: 1));
        // The lower bound leaves a little room for timer accuracy. The upper one lies well under
        // Drive's 20 seconds, so the request's own 1 second limit must have ended it.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 8);
        Assert.False(timedOut!.Success);
        // Status 0 stands for no HTTP answer at all, unlike the 401 case, where a real status came
        // back.
        Assert.Equal(0, timedOut.StatusCode);
        Assert.NotEqual("", timedOut.ErrorMessage);

        // A port that was just free: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var (refused, _, _) = Drive(Request($"http://127.0.0.1:{port}/x"));
        Assert.False(refused!.Success);
        Assert.Equal(0, refused.StatusCode);
        Assert.NotEqual("", refused.ErrorMessage);

        var (invalid, _, early) = Drive(Request("not a url"));
        // Even a URL that can be rejected at once must report on a later frame, so callers never
        // get the callback inside StartRoutine.
        Assert.False(early);
        Assert.False(invalid!.Success);
        Assert.NotEqual("", invalid.ErrorMessage);
    }

    [Fact]
    public async Task Abandoning_the_routine_cancels_the_exchange_and_never_calls_back()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(0, "", "", Hang: true));
        var host = new HeadlessHost();
        var runner = new GameObject("Runner").AddComponent<RoutineHost>();
        var called = false;
        runner.StartRoutine(new HttpNetworkClient().Send(Request(server.BaseUrl + "/hang", timeout: 30), _ => called = true));
        var watch = Stopwatch.StartNew();
        // Waits until the server holds the request; destroying the runner earlier might leave no
        // open exchange to cancel.
        while (server.Requests.IsEmpty && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(server.Requests.IsEmpty, "the request never arrived");

        runner.GameObject.Destroy();
        host.Step();

        // The request's own limit is 30 seconds, so a close within these 10 can only come from the
        // cancellation. The delay keeps a failure from hanging the test.
        var closed = await Task.WhenAny(server.HeldConnectionClosed.Task, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(server.HeldConnectionClosed.Task, closed);
        host.Step(5);
        Assert.False(called);
    }

    [Fact]
    public async Task Disposing_the_enumerator_directly_also_cancels()
    {
        using var server = new TinyHttpServer();
        server.Enqueue(new(0, "", "", Hang: true));
        var called = false;
        IEnumerator send = new HttpNetworkClient().Send(Request(server.BaseUrl + "/hang", timeout: 30), _ => called = true);

        // The first MoveNext starts the exchange; no host or runner takes part, so disposal alone
        // has to cancel it.
        Assert.True(send.MoveNext());
        var watch = Stopwatch.StartNew();
        while (server.Requests.IsEmpty && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        ((IDisposable)send).Dispose();

        await server.HeldConnectionClosed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // A disposed enumerator is finished: it must not resume the exchange or reach the
        // callback.
        Assert.False(send.MoveNext());
        Assert.False(called);
    }
}
