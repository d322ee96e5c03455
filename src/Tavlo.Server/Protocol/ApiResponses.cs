using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tavlo.Server.Protocol;

/// <summary>Writes the response envelope {code, message, data} with a known length.</summary>
internal static class ApiResponses
{
    // Responses are JSON for the game, never embedded in HTML, so only what JSON requires is escaped.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        SkipValidation = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? cachedBuffer;
    [ThreadStatic] private static Utf8JsonWriter? cachedWriter;

    public static Task WriteOk<T>(HttpContext ctx, T data, JsonTypeInfo<T> typeInfo)
    {
        var (buffer, writer) = Rent();
        writer.WriteStartObject();
        writer.WriteNumber("code"u8, 0);
        writer.WriteString("message"u8, "ok"u8);
        writer.WritePropertyName("data"u8);
        JsonSerializer.Serialize(writer, data, typeInfo);
        writer.WriteEndObject();
        writer.Flush();
        return Send(ctx, 200, buffer);
    }

    public static Task WriteError(HttpContext ctx, ApiError error)
    {
        var (buffer, writer) = Rent();
        writer.WriteStartObject();
        writer.WriteNumber("code"u8, error.Code);
        writer.WriteString("message"u8, error.Message);
        writer.WriteNull("data"u8);
        writer.WriteEndObject();
        writer.Flush();
        return Send(ctx, error.HttpStatus, buffer);
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) Rent()
    {
        var buffer = cachedBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = cachedWriter;
        if (writer is null)
        {
            writer = new Utf8JsonWriter(buffer, WriterOptions);
            cachedWriter = writer;
        }
        else
        {
            writer.Reset(buffer);
        }
        return (buffer, writer);
    }

    private static Task Send(HttpContext ctx, int status, ArrayBufferWriter<byte> buffer)
    {
        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.Headers.CacheControl = "no-store";
        // The thread-static buffer may be reused by the next request on this thread once we yield,
        // so copy small bodies into the pipe before awaiting.
        var pipe = response.BodyWriter;
        var span = pipe.GetSpan(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(span);
        pipe.Advance(buffer.WrittenCount);
        var flush = pipe.FlushAsync();
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }
}
