/*
 * Checks that the runtime's long message about a native library that failed to load is cut down to
 * one line a player can act on.
 */
using Tavlo.Desktop.Hosting;

namespace Tavlo.Desktop.Tests.Hosting;

public class NativeLibrariesTests
{
    [Theory]
    // The runtime's message lists every path it tried, one a line; the reason of the real file is the one to tell.
    [InlineData("""
        Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: 
        /opt/tavlo/lib/raylib.so: cannot open shared object file: No such file or directory
        /opt/tavlo/lib/libraylib.so: /lib/x86_64-linux-gnu/libc.so.6: version `GLIBC_2.35' not found (required by /opt/tavlo/lib/libraylib.so)
        """, "version `GLIBC_2.35' not found")]
    [InlineData("""
        Unable to load shared library 'raylib' or one of its dependencies.
        /opt/tavlo/lib/libraylib.so: cannot open shared object file: No such file or directory
        """, "libraylib.so: cannot open shared object file")]
    public void A_failed_load_is_told_in_one_line_with_its_reason_and_what_the_game_needs(string message, string reason)
    {
        // In the first case one path is merely missing while the other names the glibc version,
        // and the second reason must win. In the second case a missing file is all there is, so
        // that is told.
        var line = NativeLibraries.Explain(new DllNotFoundException(message));
        Assert.DoesNotContain('\n', line);
        Assert.Contains(reason, line);
        // The second message never mentions glibc, so this part must come from Explain itself.
        Assert.Contains("glibc 2.35", line);
    }
}
