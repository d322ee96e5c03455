/*
 * Keeps secrets as text files: ReadOrCreate returns what a file already holds, or generates a
 * value, writes it to a temporary file and renames that into place. ReadRequired is for files that
 * must already exist and never creates one. On Unix, explicit modes limit secret files and newly
 * created folders to their owner; Windows skips them because those calls are unsupported there.
 */
using System.Security.Cryptography;

namespace Tavlo.Server;

/// <summary>Secrets that the server generates once and keeps in its data folder, readable by the owner only.</summary>
internal static class SecretFiles
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// An existing folder keeps its mode; only a folder created here gets the owner-only one.
    /// </summary>
    public static void EnsureDataDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
                Directory.CreateDirectory(path, OwnerOnlyDirectory);
        }
    }

    /// <summary>The text stored at <paramref name="path"/>, created from <paramref name="generate"/> when missing.</summary>
    public static string ReadOrCreate(string path, Func<string> generate, out bool created)
    {
        created = false;
        if (File.Exists(path))
        {
            TightenPermissions(path);
            var existing = File.ReadAllText(path).Trim();
            // An empty or blank file counts as missing: it falls through and is replaced below.
            if (existing.Length > 0)
                return existing;
        }

        var value = generate();
        var temporary = path + ".tmp-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(value);
            writer.Flush();
            // The contents must reach the disk before the rename, or a crash could leave the final
            // name on an incomplete file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        created = true;
        return value;
    }

    /// <summary>The trimmed text of a file an operator named; a missing or empty file stops the start.</summary>
    public static string ReadRequired(string path, string setting)
    {
        string text;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"{setting} names {path}, which cannot be read: {e.Message}", e);
        }
        if (text.Length == 0)
            throw new InvalidOperationException($"{setting} names {path}, which is empty.");
        return text;
    }

    /// <summary>A random URL-safe text of <paramref name="bytes"/> random bytes.</summary>
    public static string NewRandomText(int bytes) => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    private static void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        // Bits are only removed, never added: 0644 has 0044 outside 0600 and becomes 0600, while
        // 0400 is left alone.
        if ((mode & ~OwnerOnlyFile) != 0)
            File.SetUnixFileMode(path, mode & OwnerOnlyFile);
    }
}
