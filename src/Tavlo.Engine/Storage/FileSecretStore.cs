/*
 * Loads the stored values on the first call and then answers from memory, with Get, Set and Delete
 * each running under one lock. Set and Delete change a copy of the dictionary, replace the whole
 * file on disk and only then adopt the copy. The AES key is also loaded on demand: a read only
 * looks for it, while Set creates it when none is usable. Damaged or undecryptable data is
 * reported through the callback and reads as absent, whereas a failed write throws to the caller.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Engine.Storage;

/// <summary>
/// Secrets kept encrypted at rest in a folder: a random 256-bit AES-GCM key in "secret.key" and
/// the protected values in "secrets.json", both readable by the owner only. A value is stored as
/// "v1:" + base64(nonce | ciphertext | tag) with its key name bound in as associated data, so a
/// value copied under another name does not decrypt. A stored value without the "v1:" prefix is
/// taken as plain text (older data); the next <see cref="Set"/> stores it protected.
/// </summary>
public sealed class FileSecretStore : ISecretStore
{
    public const string KeyFileName = "secret.key";
    public const string ValuesFileName = "secrets.json";
    internal const string ProtectedPrefix = "v1:";

    private const int KeySize = 32;
    private const int NonceSize = 12; // AesGcm.NonceByteSizes.MaxSize
    private const int TagSize = 16;   // AesGcm.TagByteSizes.MaxSize
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _directory;
    private readonly string _keyPath;
    private readonly string _valuesPath;
    private readonly Action<string>? _onError;
    /// <summary>
    /// Held across file access and error callbacks; the private helpers rely on the caller holding
    /// it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Null until first use. Values stay in their stored form here and are decrypted on each Get;
    /// the dictionary is replaced, never edited in place.
    /// </summary>
    private Dictionary<string, string>? _values;
    /// <summary>
    /// Set only once a key of the right length is on disk, so a failed lookup is tried again on the
    /// next call.
    /// </summary>
    private byte[]? _key;

    /// <param name="directory">Folder for the key and value files; created owner-only when missing.</param>
    /// <param name="onError">Told about unreadable files and values that fail to decrypt.</param>
    public FileSecretStore(string directory, Action<string>? onError = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _directory = Path.GetFullPath(directory);
        _keyPath = Path.Combine(_directory, KeyFileName);
        _valuesPath = Path.Combine(_directory, ValuesFileName);
        _onError = onError;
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
        byte[] aesKey = KeyForWriting();
        byte[] plainBytes = Encoding.UTF8.GetBytes(plain);
        // One buffer holds all three parts: a 5-byte text takes 12 + 5 + 16 = 33 bytes, which
        // base64 turns into 44 characters after the prefix.
        byte[] blob = new byte[NonceSize + plainBytes.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        // GCM breaks down when a nonce repeats under one key, so each call draws a new one;
        // storing the same value twice gives different text.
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
        // 28 bytes is the length of an encrypted empty string; anything shorter would make
        // cipherLength negative.
        if (blob.Length < NonceSize + TagSize)
        {
            _onError?.Invoke($"Secret store: the value of \"{name}\" is damaged (too short); reading it as absent.");
            return null;
        }

        byte[]? aesKey = KeyForReading();
        if (aesKey is null)
        {
            _onError?.Invoke($"Secret store: no usable key in {_keyPath} to decrypt \"{name}\"; reading it as absent.");
            return null;
        }

        int cipherLength = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(aesKey, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength),
                blob.AsSpan(NonceSize + cipherLength, TagSize), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (AuthenticationTagMismatchException)
        {
            _onError?.Invoke($"Secret store: the value of \"{name}\" failed its integrity check (tampered, or the key changed); reading it as absent.");
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    private Dictionary<string, string> Values()
    {
        if (_values is not null)
            return _values;
        _values = LoadValues();
        return _values;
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

    /// <summary>
    /// Returns null when the file is missing, unreadable or not exactly 32 bytes, and caches only
    /// success. It reports read failures alone; the callers deal with the other cases.
    /// </summary>
    private byte[]? KeyForReading()
    {
        if (_key is not null)
            return _key;
        if (!File.Exists(_keyPath))
            return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(_keyPath);
            if (bytes.Length != KeySize)
                return null;
            RestrictToOwner(_keyPath);
            _key = bytes;
            return _key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _onError?.Invoke($"Secret store: could not read {_keyPath}: {e.Message}");
            return null;
        }
    }

    private byte[] KeyForWriting()
    {
        var existing = KeyForReading();
        if (existing is not null)
            return existing;

        // The old file must be out of the way before the write below, which does not overwrite.
        if (File.Exists(_keyPath))
        {
            // A key file of the wrong size cannot decrypt anything; keep it for inspection.
            string? aside = AtomicFile.MoveAside(_keyPath, "corrupt");
            _onError?.Invoke($"Secret store: the key file {_keyPath} is unusable; kept it as {aside ?? "(could not move it)"} and made a new key. Values protected with the old key read as absent.");
        }

        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        // No overwrite: if another instance won the race, use its key.
        if (!AtomicFile.WriteAllBytes(_keyPath, fresh, ownerOnly: true, overwrite: false))
        {
            byte[] other = File.ReadAllBytes(_keyPath);
            // Also reached when the move aside failed and the old file is still there: a wrong
            // length then ends in an exception instead of a key that AES cannot use.
            if (other.Length != KeySize)
                throw new IOException($"Secret store: the key file {_keyPath} is unusable.");
            fresh = other;
        }
        // Cached after the file is written, so no value is protected with a key that exists only
        // in memory.
        _key = fresh;
        return _key;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Checks for bits beyond owner read and write: 0644 leaves 0044 and is reset to 0600,
        // while 0600 or 0400 leaves 0 and is kept.
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
            File.SetUnixFileMode(path, ownerOnly);
    }
}
