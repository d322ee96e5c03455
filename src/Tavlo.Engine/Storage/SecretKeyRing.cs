using System.Security.Cryptography;

namespace Tavlo.Engine.Storage;

/// <summary>
/// The keys a <see cref="FileSecretStore"/> may need: the one in the system's key store, and the one in the key
/// file beside the values. A key found only in the file moves to the store (written, read back, then the file is
/// removed); a key in the store wins over the file. When the store cannot be used, the file is read (and made
/// when a value must be written), and that is said once. A file key left beside a different store key is kept
/// until every value protected with it is protected again with the store key.
/// </summary>
internal sealed class SecretKeyRing
{
    public const int KeySize = 32;
    private const string Name = FileSecretStore.KeyFileName;

    private readonly SecretKeyFile _file;
    private readonly ISecretKeyStore? _store;
    private readonly Action<string>? _onError;
    private bool _opened;
    private bool _storeDown;
    private byte[]? _storeKey;
    private byte[]? _fileKey;

    /// <param name="store">The system's key store; none keeps the key in the file alone.</param>
    public SecretKeyRing(SecretKeyFile file, ISecretKeyStore? store, Action<string>? onError)
    {
        _file = file;
        _store = store;
        _onError = onError;
    }

    public string KeyFilePath => _file.PathOf(Name);

    /// <summary>Where a new key goes now, for messages.</summary>
    public string Where => StoreUsable ? _store!.Description : "the key file " + KeyFilePath;

    private bool StoreUsable => _store is not null && !_storeDown;

    /// <summary>Every key a value may be protected with, the one used for writing first.</summary>
    public IReadOnlyList<byte[]> ReadingKeys()
    {
        Open();
        var keys = new List<byte[]>(2);
        if (_storeKey is not null)
            keys.Add(_storeKey);
        if (_fileKey is not null && !SameKey(_fileKey, _storeKey))
            keys.Add(_fileKey);
        return keys;
    }

    /// <summary>A file key that differs from the store's: values protected with it are to be protected again.</summary>
    public bool HasLeftoverFileKey
    {
        get
        {
            Open();
            return _storeKey is not null && _fileKey is not null && !SameKey(_storeKey, _fileKey);
        }
    }

    /// <summary>Removes the leftover key file once no value needs it.</summary>
    public void DropFileKey()
    {
        if (!HasLeftoverFileKey)
            return;
        if (TryDeleteFile())
            _fileKey = null;
    }

    public byte[] KeyForWriting()
    {
        Open();
        if (StoreUsable)
        {
            if (_storeKey is not null)
                return _storeKey;
            if (_fileKey is null)
            {
                byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
                try
                {
                    PutInStore(fresh);
                    _storeKey = fresh;
                    return fresh;
                }
                catch (SecretKeyStoreException e)
                {
                    Down(e);
                }
            }
        }
        return _fileKey ?? MakeFileKey();
    }

    private void Open()
    {
        if (_opened)
            return;
        _opened = true;
        _fileKey = ReadFileKey();
        if (_store is null)
            return;
        try
        {
            _storeKey = _store.Get(Name);
            if (_storeKey is not null && _storeKey.Length != KeySize)
            {
                _onError?.Invoke($"Secrets: the key in {_store.Description} is unusable; a new one replaces it when a value is written.");
                _storeKey = null;
            }
        }
        catch (SecretKeyStoreException e)
        {
            Down(e);
            return;
        }

        if (_storeKey is null && _fileKey is not null)
            MoveFileKeyToStore(_fileKey);
        else if (_storeKey is not null && SameKey(_storeKey, _fileKey) && TryDeleteFile())
            _fileKey = null; // an earlier move stopped between writing the store and removing the file
    }

    private void MoveFileKeyToStore(byte[] key)
    {
        try
        {
            PutInStore(key);
        }
        catch (SecretKeyStoreException e)
        {
            Down(e);
            return;
        }
        _storeKey = key;
        if (TryDeleteFile())
            _fileKey = null;
        _onError?.Invoke($"Secrets: moved the key from {KeyFilePath} into {_store!.Description}.");
    }

    /// <summary>Writes the key to the store and reads it back; only a key that came back whole counts as kept.</summary>
    private void PutInStore(byte[] key)
    {
        _store!.Set(Name, key);
        byte[]? back = _store.Get(Name);
        if (!SameKey(back, key))
            throw new SecretKeyStoreException("the key read back from it is not the one written");
    }

    private byte[]? ReadFileKey()
    {
        try
        {
            byte[]? bytes = _file.Get(Name);
            return bytes is { Length: KeySize } ? bytes : null;
        }
        catch (SecretKeyStoreException e)
        {
            _onError?.Invoke("Secret store: " + e.Message);
            return null;
        }
    }

    private byte[] MakeFileKey()
    {
        if (File.Exists(KeyFilePath))
        {
            // A key file of the wrong size cannot decrypt anything; keep it for inspection.
            string? aside = _file.MoveAside(Name);
            _onError?.Invoke($"Secret store: the key file {KeyFilePath} is unusable; kept it as {aside ?? "(could not move it)"} and made a new key. Values protected with the old key read as absent.");
        }

        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        // No overwrite: if another instance won the race, use its key.
        if (!_file.TryCreate(Name, fresh))
        {
            byte[]? other = _file.Get(Name);
            if (other is not { Length: KeySize })
                throw new IOException($"Secret store: the key file {KeyFilePath} is unusable.");
            fresh = other;
        }
        _fileKey = fresh;
        return fresh;
    }

    private bool TryDeleteFile()
    {
        try
        {
            _file.Delete(Name);
            return true;
        }
        catch (SecretKeyStoreException e)
        {
            _onError?.Invoke("Secrets: " + e.Message);
            return false;
        }
    }

    private void Down(SecretKeyStoreException e)
    {
        if (_storeDown)
            return;
        _storeDown = true;
        string file = _fileKey is not null
            ? $"reading the key file {KeyFilePath} instead"
            : "values protected with its key read as absent until it answers again; nothing is removed";
        _onError?.Invoke($"Secrets: {_store!.Description} cannot be used ({e.Message}); {file}.");
    }

    private static bool SameKey(byte[]? a, byte[]? b)
        => a is not null && b is not null && CryptographicOperations.FixedTimeEquals(a, b);
}
