/*
 * Wraps one HTTP reply so that tests can read its JSON envelope and assert on the outcome. The
 * body is parsed on first use, and the code, message and data readers all go through that one
 * parsed root.
 */
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>The reply of a game request: status, envelope code and message, data.</summary>
public sealed record ApiReply(int Status, string Body)
{
    private JsonElement? root;

    /// <summary>
    /// An empty body caches an undefined element, so Code and Message fall back instead of
    /// throwing. Clone detaches the element from its JsonDocument.
    /// </summary>
    public JsonElement Root => root ??= Body.Length == 0 ? default : JsonDocument.Parse(Body).RootElement.Clone();
    public int Code => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("code", out var c) ? c.GetInt32() : int.MinValue;
    public string? Message => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("message", out var m) ? m.GetString() : null;
    public JsonElement Data => Root.GetProperty("data");
    public string Str(string name) => Data.GetProperty(name).GetString() ?? "";
    public bool Bool(string name) => Data.GetProperty(name).GetBoolean();

    public void AssertOk()
    {
        Assert.True(Status == 200 && Code == 0, $"expected success, got HTTP {Status}: {Body}");
    }

    public void AssertBusinessError(string message)
    {
        Assert.True(Status == 200, $"expected HTTP 200 with a business error, got HTTP {Status}: {Body}");
        Assert.NotEqual(0, Code);
        Assert.Equal(message, Message);
    }

    public void AssertRefused(int status)
    {
        Assert.True(Status == status, $"expected HTTP {status}, got HTTP {Status}: {Body}");
        // A body without a code passes here, because Code is then int.MinValue.
        Assert.NotEqual(0, Code);
    }
}
