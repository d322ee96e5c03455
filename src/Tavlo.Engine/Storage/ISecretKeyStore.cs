namespace Tavlo.Engine.Storage;

/// <summary>
/// Where the key of a <see cref="FileSecretStore"/> is kept: a key file, or a store of the operating system.
/// Each key is a few random bytes under a name.
/// </summary>
public interface ISecretKeyStore
{
    /// <summary>Where the keys are, for the log (never a key itself).</summary>
    string Description { get; }

    /// <summary>The key under <paramref name="name"/>, or null when there is none.</summary>
    /// <exception cref="SecretKeyStoreException">The store cannot be reached or is locked.</exception>
    byte[]? Get(string name);

    /// <summary>Stores <paramref name="key"/> under <paramref name="name"/>, replacing what was there.</summary>
    /// <exception cref="SecretKeyStoreException">The store cannot be reached or is locked.</exception>
    void Set(string name, byte[] key);

    /// <summary>Removes the key under <paramref name="name"/>; nothing when there is none.</summary>
    /// <exception cref="SecretKeyStoreException">The store cannot be reached or is locked.</exception>
    void Delete(string name);
}
