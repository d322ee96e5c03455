using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Engine.Storage;

/// <summary>
/// Secrets kept encrypted at rest in a folder: the protected values in "secrets.json", readable by the owner
/// only, under a random 256-bit AES-GCM key kept in the system's key store when one is given, else in the
/// owner-only file "secret.key" beside them (see <see cref="SecretKeyRing"/> for how the two meet). A value is stored as
/// "v1:" + base64(nonce | ciphertext | tag) with its key name bound in as associated data, so a
/// value copied under another name does not decrypt. A stored value without the "v1:" prefix is
/// taken as plain text (older data); the next <see cref="Set"/> stores it protected.
/// </summary>
public sealed class FileSecretStore : ISecretStore
{
    public const string KeyFileName = "secret.key";
    public const string ValuesFileName = "secrets.json";
    internal const string ProtectedPrefix = "v1:";

    private const int NonceSize = 12; // AesGcm.NonceByteSizes.MaxSize
    private const int TagSize = 16;   // AesGcm.TagByteSizes.MaxSize
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _valuesPath;
    private readonly Action<string>? _onError;
    private readonly SecretKeyRing _keys;
    private readonly bool _hasKeyStore;
    private readonly object _gate = new();
    private Dictionary<string, string>? _values;

    /// <param name="directory">Folder for the value file (and the key file); created owner-only when missing.</param>
    /// <param name="onError">Told about unreadable files, values that fail to decrypt, and where the key went.</param>
    /// <param name="keyStore">The system's key store for the key; none keeps it in the key file.</param>
    public FileSecretStore(string directory, Action<string>? onError = null, ISecretKeyStore? keyStore = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        string full = Path.GetFullPath(directory);
        _valuesPath = Path.Combine(full, ValuesFileName);
        _onError = onError;
        _hasKeyStore = keyStore is not null;
        _keys = new SecretKeyRing(new SecretKeyFile(full), keyStore, onError);
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!Values().TryGetValue(key, out var stored))
                return null;
            if (!stored.StartsWith(ProtectedPrefix, StringComparison.Ordinal))
                return stored;
            return Unprotect(key, stored);
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            // Working on a copy leaves _values unchanged when Protect or the write throws.
            var next = new Dictionary<string, string>(Values(), StringComparer.Ordinal)
            {
                [key] = Protect(key, value),
            };
            Write(next);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var current = Values();
            // Deleting an absent name succeeds without rewriting the file.
            if (!current.ContainsKey(key))
                return;
            var next = new Dictionary<string, string>(current, StringComparer.Ordinal);
            next.Remove(key);
            Write(next);
        }
    }

    private void Write(Dictionary<string, string> next)
    {
        string json = JsonSerializer.Serialize(
            new SortedDictionary<string, string>(next, StringComparer.Ordinal),
            Indented);
        AtomicFile.WriteAllText(_valuesPath, json + "\n", ownerOnly: true);
        // Reached only if the write did not throw, so memory never runs ahead of the file.
        _values = next;
    }

    private string Protect(string name, string plain)
    {
        byte[] aesKey = _keys.KeyForWriting();
        byte[] plainBytes = Encoding.UTF8.GetBytes(plain);
        byte[] blob = new byte[NonceSize + plainBytes.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(aesKey, TagSize);
        aes.Encrypt(nonce, plainBytes, blob.AsSpan(NonceSize, plainBytes.Length),
            blob.AsSpan(NonceSize + plainBytes.Length, TagSize), Encoding.UTF8.GetBytes(name));
        return ProtectedPrefix + Convert.ToBase64String(blob);
    }

    private string? Unprotect(string name, string stored)
    {
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(stored[ProtectedPrefix.Length..]);
        }
        catch (FormatException)
        {
            _onError?.Invoke($"Secret store: the value of \"{name}\" is damaged (not base64); reading it as absent.");
            return null;
        }
        if (blob.Length < NonceSize + TagSize)
        {
            _onError?.Invoke($"Secret store: the value of \"{name}\" is damaged (too short); reading it as absent.");
            return null;
        }

        var keys = _keys.ReadingKeys();
        if (keys.Count == 0)
        {
            _onError?.Invoke($"Secret store: no usable key in {_keys.Where} to decrypt \"{name}\"; reading it as absent.");
            return null;
        }

        byte[]? plain = keys.Select(k => Decrypt(k, name, blob)).FirstOrDefault(p => p is not null);
        if (plain is null)
        {
            _onError?.Invoke($"Secret store: the value of \"{name}\" failed its integrity check (tampered, or the key changed); reading it as absent.");
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The plain bytes, or null when <paramref name="aesKey"/> is not the key they were protected with.</summary>
    private static byte[]? Decrypt(byte[] aesKey, string name, byte[] blob)
    {
        int cipherLength = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(aesKey, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength),
                blob.AsSpan(NonceSize + cipherLength, TagSize), plain, Encoding.UTF8.GetBytes(name));
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    private Dictionary<string, string> Values()
    {
        if (_values is not null)
            return _values;
        _values = LoadValues();
        if (_hasKeyStore && _keys.HasLeftoverFileKey)
            ProtectAgainWithStoreKey();
        return _values;
    }

    /// <summary>
    /// Values written while the key store could not be used carry the file's key; they are protected again with
    /// the store's key before the key file goes, so none is lost.
    /// </summary>
    private void ProtectAgainWithStoreKey()
    {
        var next = new Dictionary<string, string>(_values!, StringComparer.Ordinal);
        foreach (var (name, stored) in _values!)
        {
            if (!stored.StartsWith(ProtectedPrefix, StringComparison.Ordinal))
                continue;
            string? plain = Unprotect(name, stored);
            if (plain is not null)
                next[name] = Protect(name, plain);
        }
        Write(next);
        _keys.DropFileKey();
    }

    private Dictionary<string, string> LoadValues()
    {
        AtomicFile.DeleteStaleTemporaries(_valuesPath);
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(_valuesPath))
            return empty;

        string reason;
        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_valuesPath, Encoding.UTF8));
            // The JSON literal null deserializes to a null dictionary, and {"a": null} to one with
            // a null value despite the declared type; both are treated as unreadable.
            if (loaded is not null && loaded.Values.All(v => v is not null))
                return new Dictionary<string, string>(loaded, StringComparer.Ordinal);
            reason = "it is not an object of text values";
        }
        catch (JsonException e)
        {
            reason = "it is not an object of text values: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        // The next write replaces the file with what is in memory, so the unreadable content has
        // to be moved first to survive.
        string? aside = AtomicFile.MoveAside(_valuesPath, "corrupt");
        _onError?.Invoke(aside is not null
            ? $"Secret store: could not read {_valuesPath} ({reason}); kept it as {aside} and started empty."
            : $"Secret store: could not read {_valuesPath} ({reason}) and could not move it aside; started empty.");
        return empty;
    }
}
