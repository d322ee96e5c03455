using System.Diagnostics;
using Tavlo.Engine.Storage;
using Xunit.Abstractions;

namespace Tavlo.Engine.Tests.Storage;

/// <summary>
/// A real child process writes and flushes generations of preferences and is killed with SIGKILL
/// at random moments; every time, the store must open cleanly with one whole generation in it.
/// </summary>
public sealed class PreferencesKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Iterations = 20;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_new_process_reads_flushed_values_and_not_unflushed_ones()
    {
        string path = dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        KillChildKeys.Write(prefs, 41);
        prefs.Save();
        KillChildKeys.Write(prefs, 99); // never flushed

        using var child = Child.Start(path);
        Assert.Equal(41, child.WaitForStart());
        child.Kill();
    }

    [Fact]
    public void A_process_killed_while_writing_and_flushing_always_leaves_one_whole_generation()
    {
        string path = dir.File("prefs.json");
        // TAVLO_KILL_SEED replays the kill moments of a failed run.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TAVLO_KILL_SEED"), out int given) ? given : Environment.TickCount;
        output.WriteLine($"seed {seed} (TAVLO_KILL_SEED={seed} replays it)");
        var random = new Random(seed);
        var total = Stopwatch.StartNew();
        int previous = 0;
        int midWrite = 0;
        int aheadOfReport = 0;

        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            int reported;
            using (var child = Child.Start(path))
            {
                int start = child.WaitForStart();
                Assert.Equal(previous, start); // the child itself loaded the last store cleanly
                // One flush of its own first, so a slow machine still makes progress; then a random number of
                // further write-and-flush rounds before the kill.
                child.WaitForSaveBeyond(start);
                Thread.Sleep(random.Next(0, 120));
                child.Kill();
                reported = child.LastSaved ?? start;
            }

            if (Directory.EnumerateFiles(dir.Path, "prefs.json.*.tmp").Any())
                midWrite++;

            var errors = new List<string>();
            var prefs = new FilePreferences(path, errors.Add);
            Assert.Empty(errors);
            int generation = prefs.GetInt(KillChildKeys.Generation); // 0 before the first flush

            // Everything Save returned for is on disk; at most the one flush in progress is also there.
            Assert.InRange(generation, reported, reported + 1);
            if (generation > 0)
                Assert.Null(KillChildKeys.Mismatch(prefs, generation));
            if (generation == reported + 1)
                aheadOfReport++;
            Assert.DoesNotContain(Directory.EnumerateFiles(dir.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));

            output.WriteLine($"kill {iteration + 1}: generation {generation} (last reported {reported})");
            previous = generation;
        }

        output.WriteLine($"{Iterations} kills in {total.Elapsed.TotalSeconds:F1} s; final generation {previous}; " +
                         $"{midWrite} left a temporary file (killed mid-write); {aheadOfReport} killed between rename and report");
        Assert.True(previous >= Iterations, $"the child should have flushed at least once per run (seed {seed})");
    }

    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly List<string> stderr = [];
        private readonly ManualResetEventSlim started = new();
        private int startGeneration = -1;
        private int lastSaved = -1;

        private Child(Process process)
        {
            this.process = process;
        }

        public int? LastSaved => lastSaved < 0 ? null : lastSaved;

        public static Child Start(string storePath)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Tavlo.Engine.Tests.KillChild.dll");
            Assert.True(File.Exists(dll), $"child program missing: {dll}");
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(storePath);

            var child = new Child(new Process { StartInfo = info });
            child.process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
            child.process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    lock (child.stderr) child.stderr.Add(e.Data);
            };
            child.process.Start();
            child.process.BeginOutputReadLine();
            child.process.BeginErrorReadLine();
            return child;
        }

        public int WaitForStart()
        {
            var deadline = DateTime.UtcNow + StepTimeout;
            while (!started.Wait(50))
            {
                if (process.HasExited)
                {
                    process.WaitForExit();
                    if (started.IsSet)
                        break;
                    Assert.Fail($"child exited with {process.ExitCode} before starting: {string.Join(" / ", stderr)}");
                }
                if (DateTime.UtcNow > deadline)
                    Assert.Fail("child did not start in time");
            }
            return startGeneration;
        }

        public void WaitForSaveBeyond(int generation)
        {
            var deadline = DateTime.UtcNow + StepTimeout;
            while (Volatile.Read(ref lastSaved) <= generation)
            {
                Assert.False(process.HasExited, $"child ended on its own: {string.Join(" / ", stderr)}");
                Assert.True(DateTime.UtcNow < deadline, "child did not flush in time");
                Thread.Sleep(2);
            }
        }

        /// <summary>SIGKILL, then wait until its output is fully read.</summary>
        public void Kill()
        {
            Assert.False(process.HasExited, $"child ended on its own: {string.Join(" / ", stderr)}");
            process.Kill(entireProcessTree: false);
            Assert.True(process.WaitForExit((int)StepTimeout.TotalMilliseconds), "child did not die");
            process.WaitForExit(); // drains the redirected output
            if (!OperatingSystem.IsWindows())
                Assert.Equal(128 + 9, process.ExitCode);
        }

        private void OnLine(string? line)
        {
            if (line is null)
                return;
            if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                startGeneration = int.TryParse(line[6..], out int start) ? start : -2;
                started.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line[6..], out int saved))
            {
                // Max, so a last line cut short by the kill cannot lower the figure.
                Volatile.Write(ref lastSaved, Math.Max(lastSaved, saved));
            }
        }

        private static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
                return host;
            string? current = Environment.ProcessPath;
            if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
                return current;
            return "dotnet";
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                    process.Kill();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
            started.Dispose();
        }
    }
}
