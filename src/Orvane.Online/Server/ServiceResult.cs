namespace Orvane.Online;

/// <summary>The outcome of one server call.</summary>
public sealed class ServiceResult<T>
{
    private ServiceResult(bool success, long statusCode, string? errorMessage, string rawBody, T? data)
    {
        Success = success;
        StatusCode = statusCode;
        ErrorMessage = errorMessage;
        RawBody = rawBody;
        Data = data;
    }

    /// <summary>True only when the exchange succeeded and the envelope's code was 0.</summary>
    public bool Success { get; }
    /// <summary>HTTP status of the reply; 0 when nothing was sent or no reply arrived.</summary>
    public long StatusCode { get; }
    /// <summary>Why the call failed; null on success.</summary>
    public string? ErrorMessage { get; }
    /// <summary>The reply body as received; "" when there was none.</summary>
    public string RawBody { get; }
    /// <summary>The envelope's data on success (may still be absent); default on failure.</summary>
    public T? Data { get; }

    public static ServiceResult<T> Ok(T? data, long statusCode, string? rawBody) =>
        new(true, statusCode, null, rawBody ?? "", data);

    public static ServiceResult<T> Fail(string errorMessage, long statusCode = 0, string? rawBody = "") =>
        new(false, statusCode, errorMessage, rawBody ?? "", default);
}
