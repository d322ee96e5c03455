namespace Tavlo.Engine.Storage;

/// <summary>A small store for credentials such as the session token.</summary>
public interface ISecretStore
{
    /// <summary>The value under <paramref name="key"/>, or null when absent or unreadable.</summary>
    string? Get(string key);

    /// <summary>Stores <paramref name="value"/> (always in protected form) and makes it durable.</summary>
    void Set(string key, string value);

    void Delete(string key);
}
