using System.Collections;

namespace Tavlo.Server.Observability;

/// <summary>
/// The log scope of one game request: its request id, and the player once the session or the sign-in names
/// one. Every line written while the request runs carries it (the JSON console format writes it under "Scopes").
/// </summary>
internal sealed class RequestLogScope(string requestId) : IReadOnlyList<KeyValuePair<string, object?>>
{
    public string RequestId { get; } = requestId;

    public string? PlayerId { get; set; }

    public int Count => PlayerId is null ? 1 : 2;

    public KeyValuePair<string, object?> this[int index] => index switch
    {
        0 => new("RequestId", RequestId),
        1 when PlayerId is not null => new("PlayerId", PlayerId),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Names the player in the request's scope, when the server keeps scopes.</summary>
    public static void SetPlayer(HttpContext context, string playerId)
    {
        if (context.Features.Get<RequestLogScope>() is { } scope)
            scope.PlayerId = playerId;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => PlayerId is null ? $"RequestId:{RequestId}" : $"RequestId:{RequestId} PlayerId:{PlayerId}";
}
