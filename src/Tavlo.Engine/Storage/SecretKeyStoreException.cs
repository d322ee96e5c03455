namespace Tavlo.Engine.Storage;

/// <summary>A key store that cannot be used now: not reachable, locked, or refusing the request.</summary>
public sealed class SecretKeyStoreException : Exception
{
    public SecretKeyStoreException(string message)
        : base(message)
    {
    }

    public SecretKeyStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
