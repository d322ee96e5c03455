/*
 * Checks that opening a log moves the previous one to ".1" and leaves both files readable and
 * writable by their owner only.
 */
using Tavlo.Desktop.Hosting;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Hosting;

public class FileLoggerTests
{
    [Fact]
    public void The_log_and_the_previous_one_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File("tavlo.log");
        File.WriteAllText(path, "old run\n");
        // 644 in octal, so the old log starts out readable by everyone and its mode must be
        // narrowed when it is moved.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        // Disposed at once, so the file is closed before it is read below.
        using (var log = new FileLogger(path)) log.Write(LogLevel.Info, "new run");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains("new run", File.ReadAllText(path));
        Assert.Equal("old run\n", File.ReadAllText(path + ".1"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".1"));
    }
}
