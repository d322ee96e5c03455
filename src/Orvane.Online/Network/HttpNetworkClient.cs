using System.Collections;
using System.Net;
using System.Text;

namespace Orvane.Online;

/// <summary>
/// The game's transport: one shared <see cref="HttpClient"/>; each <see cref="Send"/> routine polls its exchange once
/// per frame, so the callback runs on the thread that steps the routine (the main thread).
/// </summary>
public sealed class HttpNetworkClient : INetworkClient
{
    /// <summary>Used when a request carries no usable time-out, so that no exchange can hang forever.</summary>
    public const int FallbackTimeoutSeconds = 30;

    // One client for the whole program: connections are pooled and DNS changes are picked up by the lifetime.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request has its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        var abandon = new CancellationTokenSource();
        var exchange = Start(request, abandon.Token);
        try
        {
            // Always at least one frame, so a caller never gets its answer inside the call that started it.
            do
            {
                yield return null;
            } while (!exchange.IsCompleted);
        }
        finally
        {
            // Reached on completion and also when the routine is disposed before that: an abandoned exchange
            // is cancelled and its result dropped.
            if (!exchange.IsCompleted) abandon.Cancel();
            abandon.Dispose();
        }
        callback?.Invoke(exchange.Result);
    }

    private static Task<NetworkResponse> Start(NetworkRequest request, CancellationToken abandon)
    {
        HttpRequestMessage message;
        try
        {
            // The exchange owns the message from here and disposes it when it ends.
#pragma warning disable CA2000
            message = BuildMessage(request);
#pragma warning restore CA2000
        }
        catch (Exception ex)
        {
            return Task.FromResult(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = ex.Message });
        }
        var timeout = request.TimeoutSeconds > 0 ? request.TimeoutSeconds : FallbackTimeoutSeconds;
        return Task.Run(() => ExchangeAsync(message, timeout, abandon), CancellationToken.None);
    }

    private static HttpRequestMessage BuildMessage(NetworkRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Invalid request URL: \"{request.Url}\".");
        var message = new HttpRequestMessage(new HttpMethod(string.IsNullOrEmpty(request.Method) ? "GET" : request.Method), uri);
        try
        {
            AddBodyAndHeaders(message, request);
        }
        catch
        {
            message.Dispose();
            throw;
        }
        return message;
    }

    private static void AddBodyAndHeaders(HttpRequestMessage message, NetworkRequest request)
    {
        if (!string.IsNullOrEmpty(request.Body))
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type) belong to the body; a header without a body gets an empty one.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Invalid request header \"{name}\".");
        }
    }

    private static async Task<NetworkResponse> ExchangeAsync(HttpRequestMessage message, int timeoutSeconds, CancellationToken abandon)
    {
        using var _ = message;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abandon);
        limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        long status = 0;
        try
        {
            using var reply = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            status = (long)reply.StatusCode;
            var bytes = await reply.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            var body = DecodeBody(bytes);
            var success = status < 400;
            return new NetworkResponse
            {
                Success = success,
                StatusCode = status,
                Body = body,
                ErrorMessage = success ? "" : $"HTTP/{reply.Version} {status} {reply.ReasonPhrase}".TrimEnd(),
            };
        }
        catch (OperationCanceledException) when (!abandon.IsCancellationRequested)
        {
            return new NetworkResponse { Success = false, StatusCode = status, Body = "", ErrorMessage = $"Request timed out after {timeoutSeconds} s." };
        }
        catch (Exception ex)
        {
            return new NetworkResponse { Success = false, StatusCode = status, Body = "", ErrorMessage = Describe(ex) };
        }
    }

    private static string DecodeBody(byte[] bytes)
    {
        if (bytes.Length == 0) return "";
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static string Describe(Exception ex)
    {
        var text = ex.Message;
        if (ex.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            text += " (" + inner.Message + ")";
        return string.IsNullOrEmpty(text) ? ex.GetType().Name : text;
    }
}
