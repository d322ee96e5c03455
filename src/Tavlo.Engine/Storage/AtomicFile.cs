using System.Runtime.InteropServices;
using System.Text;

namespace Tavlo.Engine.Storage;

/// <summary>
/// Whole-file replacement that survives a crash at any instant: the new content goes to a
/// temporary file in the same folder, is flushed to the disk, and is then renamed over the
/// target. Readers see either the old file or the new one, never a torn or empty one.
/// </summary>
internal static class AtomicFile
{
    internal const string TempSuffix = ".tmp";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode DefaultMode = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public static void WriteAllText(string path, string contents, bool ownerOnly)
        => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents), ownerOnly, overwrite: true);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically.
    /// With <paramref name="overwrite"/> false an existing target is left alone and false is returned.</summary>
    public static bool WriteAllBytes(string path, byte[] data, bool ownerOnly, bool overwrite)
    {
        string fullPath = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(fullPath)!;
        EnsureDirectory(directory, ownerOnly);

        // Unique per writer so two writers never share one temporary file.
        string tempPath = $"{fullPath}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = ownerOnly ? OwnerOnly : DefaultMode;

            using (var stream = new FileStream(tempPath, options))
            {
                stream.Write(data, 0, data.Length);
                stream.Flush(flushToDisk: true);
            }

            if (overwrite)
            {
                File.Move(tempPath, fullPath, overwrite: true);
            }
            else
            {
                try
                {
                    File.Move(tempPath, fullPath, overwrite: false);
                }
                catch (IOException) when (File.Exists(fullPath))
                {
                    return false;
                }
            }

            FlushDirectory(directory);
            return true;
        }
        finally
        {
            TryDelete(tempPath);
        }
    }

    /// <summary>Removes temporary files a killed writer left behind for <paramref name="path"/>.</summary>
    public static void DeleteStaleTemporaries(string path)
    {
        try
        {
            string fullPath = Path.GetFullPath(path);
            string? directory = Path.GetDirectoryName(fullPath);
            if (directory is null || !Directory.Exists(directory))
                return;
            foreach (string stale in Directory.EnumerateFiles(directory, Path.GetFileName(fullPath) + ".*" + TempSuffix))
                TryDelete(stale);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Renames a broken file out of the way so nothing in it is lost; returns the new path.</summary>
    public static string? MoveAside(string path, string reason)
    {
        foreach (string target in AsideNames(path, reason))
        {
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Copies a partly readable file beside itself before it is replaced, so the original stays in place until the
    /// copy is whole on disk; a file that cannot be copied is renamed instead. Returns the path of what was kept.
    /// </summary>
    public static string? CopyAside(string path, string reason)
    {
        foreach (string target in AsideNames(path, reason))
        {
            bool created = false;
            try
            {
                using (var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                    if (!OperatingSystem.IsWindows())
                        options.UnixCreateMode = OwnerOnly;
                    using var copy = new FileStream(target, options);
                    created = true;
                    source.CopyTo(copy);
                    copy.Flush(flushToDisk: true);
                }
                FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
                return target;
            }
            catch (IOException) when (!created && File.Exists(target))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (created)
                    TryDelete(target); // a partial copy would pass for a whole one
                return MoveAside(path, reason);
            }
        }
        return null;
    }

    private static IEnumerable<string> AsideNames(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string target = attempt == 0 ? $"{path}.{reason}-{stamp}" : $"{path}.{reason}-{stamp}-{attempt}";
            if (!File.Exists(target))
                yield return target;
        }
    }

    private static void EnsureDirectory(string directory, bool ownerOnly)
    {
        if (Directory.Exists(directory))
            return;
        if (ownerOnly && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else
            Directory.CreateDirectory(directory);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // The rename itself lives in the folder's entry table; without this the rename can be lost
    // on power failure even though the file data was synced. Best effort: not every platform
    // lets a folder be opened.
    private static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            int fd = NativeMethods.open(directory, NativeMethods.O_RDONLY);
            if (fd < 0)
                return;
            int synced, error;
            try
            {
                synced = NativeMethods.fsync(fd);
                error = synced == 0 ? 0 : Marshal.GetLastPInvokeError();
            }
            finally
            {
                // Closing a read-only descriptor cannot lose data; its result says nothing about the rename.
                _ = NativeMethods.close(fd);
            }
            // Some file systems cannot sync a folder at all (EINVAL, ENOTSUP); any other failure means the rename
            // may not survive a power loss, and the caller must not report the write as durable.
            if (synced != 0 && error is not (NativeMethods.EINVAL or NativeMethods.ENOTSUP or NativeMethods.EOPNOTSUPP_BSD))
                throw new IOException($"could not flush the folder {directory} to disk (error {error})");
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class NativeMethods
    {
        public const int O_RDONLY = 0;
        public const int EINVAL = 22;
        public const int ENOTSUP = 95;          // Linux (also EOPNOTSUPP there)
        public const int EOPNOTSUPP_BSD = 45;   // macOS and the BSDs

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
