using System.Collections;

namespace Orvane.Online;

/// <summary>One HTTP exchange as the protocol layer hands it to the transport.</summary>
public sealed class NetworkRequest
{
    public string Url = "";
    public string Method = "GET";
    public string Body = "";
    public int TimeoutSeconds;
    /// <summary>Request headers, applied in insertion order; names compare ignoring letter case.</summary>
    public OrderedDictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>What the transport reports for one exchange.</summary>
public sealed class NetworkResponse
{
    /// <summary>The exchange completed and the HTTP status is below 400.</summary>
    public bool Success;
    /// <summary>HTTP status of the reply; 0 when no reply arrived.</summary>
    public long StatusCode;
    /// <summary>Reply body as UTF-8 text, also for HTTP error statuses; "" when there is none.</summary>
    public string Body = "";
    /// <summary>"" on success, otherwise why the exchange failed.</summary>
    public string ErrorMessage = "";
}

public interface INetworkClient
{
    /// <summary>
    /// A routine that performs the exchange; run it on a host component and wait for it. The callback runs once,
    /// on the main thread, just before the routine ends. A routine that is abandoned (its host stopped, or the
    /// enumerator disposed) cancels the exchange and never calls back.
    /// </summary>
    IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback);
}
