/*
 * Receives the browser's redirect at the end of a sign-in over a bare TCP socket, with just enough
 * HTTP parsing for one GET. Start must come first, because the redirect address handed to the
 * provider contains the port bound there. WaitForAnswerAsync then takes connections one after
 * another and passes each to HandleAsync, where null means "keep waiting" and a string ends the
 * wait. The query is returned still encoded and unjudged; OidcBrowserSignIn compares its state and
 * reads any error.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlo.Desktop.Online;

/// <summary>
/// The redirect end of a browser sign-in: a one-shot HTTP listener on 127.0.0.1. It answers the first request to
/// its path that carries an authorization answer ("code" or "error") with a short page of ours and hands that
/// request's query over; anything else (a favicon, a prefetch) gets 404 and the wait goes on.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    public const string CallbackPath = "/callback";
    public const string DonePage =
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Tavlo</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;padding-top:4em\">"
        + "<h1>Tavlo</h1><p>You can close this tab and return to Tavlo.</p></body></html>";

    /// <summary>
    /// Bounds the request line and headers together, and so the buffer each connection allocates.
    /// </summary>
    private const int MaxRequestBytes = 16 * 1024;
    private readonly TcpListener _listener;

    private LoopbackRedirectListener(TcpListener listener)
    {
        _listener = listener;
        // Needs a listener that is already started: with port 0 the system picks the real port
        // only when it binds.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }
    public string RedirectUri => $"http://127.0.0.1:{Port}{CallbackPath}";

    /// <summary>Listens on <paramref name="preferredPort"/> when it is free, otherwise on any free port.</summary>
    public static LoopbackRedirectListener Start(int preferredPort, Action<string>? note = null)
    {
        // Zero or less skips the fixed port and goes straight to a free one.
        if (preferredPort > 0)
        {
            var wanted = new TcpListener(IPAddress.Loopback, preferredPort);
            try
            {
                wanted.Start();
                return new LoopbackRedirectListener(wanted);
            }
            catch (SocketException e)
            {
                wanted.Dispose();
                note?.Invoke($"redirect port {preferredPort} is taken ({e.SocketErrorCode}); using a free port");
            }
        }
        var any = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            any.Start();
        }
        catch
        {
            any.Dispose();
            throw;
        }
        return new LoopbackRedirectListener(any);
    }

    /// <summary>The query of the authorization answer (without "?"); cancelled by <paramref name="cancel"/>.</summary>
    public async Task<string> WaitForAnswerAsync(CancellationToken cancel)
    {
        while (true)
        {
            // Disposed on each pass, so a connection is closed before the next is accepted.
            using var client = await _listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            var query = await HandleAsync(client, cancel).ConfigureAwait(false);
            if (query != null) return query;
        }
    }

    private static async Task<string?> HandleAsync(TcpClient client, CancellationToken cancel)
    {
        using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Connections are handled in turn, so one that is opened but sends nothing would hold up
        // the real redirect; after 10 seconds it is dropped.
        readTimeout.CancelAfter(TimeSpan.FromSeconds(10));
        var stream = client.GetStream();
        string head;
        try
        {
            head = await ReadHeadAsync(stream, readTimeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            // Reached on a read timeout, a broken connection or an unusable head, and no reply is
            // sent. When the caller has cancelled, the filter lets the exception through, which
            // ends the wait.
            return null;
        }
        var requestLine = head.Split("\r\n", 2)[0].Split(' ');
        if (requestLine.Length != 3 || requestLine[0] != "GET")
        {
            await ReplyAsync(stream, "405 Method Not Allowed", "", cancel).ConfigureAwait(false);
            return null;
        }
        var target = requestLine[1];
        // For "/callback?code=a&state=b" the mark is 9, giving path "/callback" and query
        // "code=a&state=b".
        var mark = target.IndexOf('?', StringComparison.Ordinal);
        var path = mark < 0 ? target : target[..mark];
        var query = mark < 0 ? "" : target[(mark + 1)..];
        if (path != CallbackPath || !(HasParameter(query, "code") || HasParameter(query, "error")))
        {
            await ReplyAsync(stream, "404 Not Found", "", cancel).ConfigureAwait(false);
            return null;
        }
        await ReplyAsync(stream, "200 OK", DonePage, cancel).ConfigureAwait(false);
        return query;
    }

    /// <summary>
    /// Matches whole names, with or without a value: "code=a" and "code" count, "codec=a" does not.
    /// </summary>
    private static bool HasParameter(string query, string name) =>
        query.Split('&').Any(pair => pair == name || pair.StartsWith(name + "=", StringComparison.Ordinal));

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
            // Decodes everything received so far, because the blank line ending the head may be
            // split across two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        // Reached when the peer closes early or the buffer fills without a blank line; HandleAsync
        // turns it into a skipped connection.
        throw new IOException("the request head is incomplete or too long");
    }

    private static async Task ReplyAsync(NetworkStream stream, string status, string html, CancellationToken cancel)
    {
        // Encoded first because Content-Length counts bytes, not characters; an empty page gives
        // 0.
        var body = Encoding.UTF8.GetBytes(html);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
                   + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
            await stream.FlushAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the answer it carried still counts.
        }
    }

    public void Dispose() => _listener.Dispose();
}
