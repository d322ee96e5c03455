using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Tavlo.Server.Limits;
using Tavlo.Server.Observability;

namespace Tavlo.Server.Protocol;

/// <summary>
/// Front door of every "/api/" request: checks the signature headers before anything else runs,
/// bounds the body size, and turns every refusal or fault into the response envelope. A failed signature or
/// session check spends its address's budget of them (<paramref name="failedChecks"/>, null: no budget).
/// </summary>
internal sealed class ApiMiddleware(RequestDelegate next, ServerCore core, ILogger<ApiMiddleware> logger, FailedCheckLimiter? failedChecks)
{
    // Never sent: what the metrics count for a request whose client left before its answer.
    private static readonly ApiError ClientGone = new(49900, "client_gone", 499);

    public async Task InvokeAsync(HttpContext context)
    {
        if (!context.Request.Path.StartsWithSegments("/api"))
        {
            await next(context);
            return;
        }

        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false })
            sizeLimit.MaxRequestBodySize = core.MaxRequestBodyBytes;

        var operation = ServerMetrics.OperationOf(context.Request.Path);
        var started = Stopwatch.GetTimestamp();
        IDisposable? scope = null;
        if (core.RequestLogScopes)
        {
            var state = new RequestLogScope(context.TraceIdentifier);
            context.Features.Set(state);
            scope = logger.BeginScope(state);
        }
        ApiError? answered = null;
        try
        {
            answered = await AnswerAsync(context);
        }
        finally
        {
            scope?.Dispose();
            ServerMetrics.Answered(operation, answered, started, context);
        }
    }

    /// <summary>Runs the request; the refusal it was answered with, or null for success.</summary>
    private async Task<ApiError?> AnswerAsync(HttpContext context)
    {
        var headers = context.Request.Headers;
        var refusal = core.Signature.Check(headers["X-App-Id"], headers["X-Timestamp"], headers["X-Sign"]);
        if (refusal is { } error)
            return await FailedCheckAsync(context, error);

        try
        {
            await next(context);
            if (!context.Response.HasStarted && context.Response.StatusCode >= 400)
            {
                var status = context.Response.StatusCode switch
                {
                    404 => ApiErrors.NotFound,
                    405 => ApiErrors.MethodNotAllowed,
                    413 => ApiErrors.RequestTooLarge,
                    _ => ApiErrors.BadRequest with { HttpStatus = context.Response.StatusCode },
                };
                await ApiResponses.WriteError(context, status);
                return status;
            }
            return null;
        }
        catch (ApiException e) when (e.Error == ApiErrors.InvalidSession)
        {
            return await FailedCheckAsync(context, e.Error);
        }
        catch (ApiException e)
        {
            await TryWrite(context, e.Error);
            return e.Error;
        }
        catch (BadHttpRequestException e)
        {
            var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ApiErrors.RequestTooLarge : ApiErrors.BadRequest;
            await TryWrite(context, status);
            return status;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
            return ClientGone;
        }
        catch (Exception e) when (core.Database.IsUnreachable(e))
        {
            core.UnreachableDatabase.Report(e);
            await TryWrite(context, ApiErrors.Internal);
            return ApiErrors.Internal;
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await TryWrite(context, ApiErrors.Internal);
            return ApiErrors.Internal;
        }
    }

    // Only here, off the good path: a request that passes its checks never looks at the budget.
    private async Task<ApiError> FailedCheckAsync(HttpContext context, ApiError error)
    {
        if (!context.Response.HasStarted && failedChecks?.Spend(context) is { } refused)
        {
            using (refused)
                await RateLimitRefusal.WriteAsync(context, refused, FailedCheckLimiter.Policy, failedChecks.RefusalDelay);
            return RateLimitRefusal.TooManyRequests;
        }
        await TryWrite(context, error);
        return error;
    }

    private static Task TryWrite(HttpContext context, ApiError error) =>
        context.Response.HasStarted ? Task.CompletedTask : ApiResponses.WriteError(context, error);
}

internal static class ApiRequests
{
    /// <summary>The JSON body as a request record; an empty or malformed body is refused.</summary>
    public static async ValueTask<T> ReadJsonAsync<T>(HttpContext context, JsonTypeInfo<T> typeInfo) where T : class
    {
        // Read the whole (size-limited) body first, then parse it in one pass without a stream.
        var reader = context.Request.BodyReader;
        ReadResult result;
        while (true)
        {
            result = await reader.ReadAsync(context.RequestAborted);
            if (result.IsCompleted || result.IsCanceled)
                break;
            reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
        }
        try
        {
            return Parse(result.Buffer, typeInfo) ?? throw new ApiException(ApiErrors.InvalidJson);
        }
        finally
        {
            reader.AdvanceTo(result.Buffer.End);
        }
    }

    private static T? Parse<T>(ReadOnlySequence<byte> body, JsonTypeInfo<T> typeInfo)
    {
        // A body is one JSON value and nothing after it; trailing content is not silently dropped.
        ReadOnlySpan<byte> bytes = body.IsSingleSegment ? body.FirstSpan : body.ToArray();
        if (!StrictJson.IsWellFormed(bytes, allowComments: true))
            throw new ApiException(ApiErrors.InvalidJson);
        try
        {
            var json = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            return JsonSerializer.Deserialize(ref json, typeInfo);
        }
        catch (JsonException)
        {
            throw new ApiException(ApiErrors.InvalidJson);
        }
    }
}
