/*
 * Steps the inner client's routine and passes its yielded values on unchanged, holding the count
 * up while that stepping lasts.
 */
using System.Collections;

namespace Orvane.Online;

/// <summary>Wraps a transport and counts the exchanges still running, so quitting can wait for them.</summary>
public sealed class CountingNetworkClient : INetworkClient
{
    private readonly INetworkClient inner;

    public CountingNetworkClient(INetworkClient inner) => this.inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public int InFlight { get; private set; }

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback) => Run(request, callback);

    private IEnumerator Run(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        // Iterator code: this runs on the first MoveNext, not when Send is called.
        InFlight++;
        var body = inner.Send(request, callback);
        try
        {
            while (body.MoveNext())
                yield return body.Current;
        }
        finally
        {
            // Reached when the body ends, when its MoveNext throws, or when a half-run iterator is
            // disposed.
            InFlight--;
            (body as IDisposable)?.Dispose();
        }
    }
}
