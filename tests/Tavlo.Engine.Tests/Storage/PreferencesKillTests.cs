/*
 * Starts a separate program on a FilePreferences file, kills it, and checks from this process what
 * the file then holds. The nested Child runs the program, turns its lines "start N" and "saved N"
 * into two numbers on a callback thread, and lets the tests wait for them. A test calls Start,
 * then WaitForStart, and at the end Kill; LastSaved is final only after Kill has drained the
 * output. The repeated test keeps one file for all its rounds and carries the generation found
 * after each kill over as the start expected in the next.
 */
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

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_new_process_reads_flushed_values_and_not_unflushed_ones()
    {
        string path = _dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        KillChildKeys.Write(prefs, 41);
        prefs.Save();
        KillChildKeys.Write(prefs, 99); // never flushed

        using var child = Child.Start(path);
        // The other process can know only the file, so 41 shows that the flush arrived, and 99
        // would show that an unflushed value had leaked.
        Assert.Equal(41, child.WaitForStart());
        child.Kill();
    }

    [Fact]
    public void A_process_killed_while_writing_and_flushing_always_leaves_one_whole_generation()
    {
        string path = _dir.File("prefs.json");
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

            // This has to come before the store is opened below, because opening removes leftover
            // temporary files.
            if (Directory.EnumerateFiles(_dir.Path, "prefs.json.*.tmp").Any())
                midWrite++;

            var errors = new List<string>();
            var prefs = new FilePreferences(path, errors.Add);
            Assert.Empty(errors);
            int generation = prefs.GetInt(KillChildKeys.Generation); // 0 before the first flush

            // Everything Save returned for is on disk; at most the one flush in progress is also there.
            Assert.InRange(generation, reported, reported + 1);
            if (generation > 0)
                Assert.Null(KillChildKeys.Mismatch(prefs, generation));
            // With 7 reported and 8 in the file, the kill came after the store was replaced but
            // before the line saying so got through.
            if (generation == reported + 1)
                aheadOfReport++;
            Assert.DoesNotContain(Directory.EnumerateFiles(_dir.Path), f => f.Contains(".unreadable-", StringComparison.Ordinal));

            output.WriteLine($"kill {iteration + 1}: generation {generation} (last reported {reported})");
            previous = generation;
        }

        output.WriteLine($"{Iterations} kills in {total.Elapsed.TotalSeconds:F1} s; final generation {previous}; " +
                         $"{midWrite} left a temporary file (killed mid-write); {aheadOfReport} killed between rename and report");
        // Every round waits for a save beyond its start, so twenty rounds from 0 must reach at
        // least 20.
        Assert.True(previous >= Iterations, $"the child should have flushed at least once per run (seed {seed})");
    }

    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _stderr = [];
        /// <summary>
        /// Set only after _startGeneration is written, so a caller that sees it set reads the
        /// finished number.
        /// </summary>
        private readonly ManualResetEventSlim _started = new();
        /// <summary>
        /// -1 means no start line yet, -2 one whose number could not be read.
        /// </summary>
        private int _startGeneration = -1;
        private int _lastSaved = -1;

        private Child(Process process)
        {
            _process = process;
        }

        public int? LastSaved => _lastSaved < 0 ? null : _lastSaved;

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
            child._process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
            child._process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    lock (child._stderr) child._stderr.Add(e.Data);
            };
            // The handlers are attached before the process runs and reading begins, so no early
            // line is missed.
            child._process.Start();
            child._process.BeginOutputReadLine();
            child._process.BeginErrorReadLine();
            return child;
        }

        public int WaitForStart()
        {
            var deadline = DateTime.UtcNow + StepTimeout;
            while (!_started.Wait(50))
            {
                if (_process.HasExited)
                {
                    // The exit can be seen before the last output lines were handled. This
                    // overload waits for them, so a start line that was still on its way counts.
                    _process.WaitForExit();
                    if (_started.IsSet)
                        break;
                    Assert.Fail($"child exited with {_process.ExitCode} before starting: {string.Join(" / ", _stderr)}");
                }
                if (DateTime.UtcNow > deadline)
                    Assert.Fail("child did not start in time");
            }
            return _startGeneration;
        }

        public void WaitForSaveBeyond(int generation)
        {
            var deadline = DateTime.UtcNow + StepTimeout;
            while (Volatile.Read(ref _lastSaved) <= generation)
            {
                Assert.False(_process.HasExited, $"child ended on its own: {string.Join(" / ", _stderr)}");
                Assert.True(DateTime.UtcNow < deadline, "child did not flush in time");
                Thread.Sleep(2);
            }
        }

        /// <summary>SIGKILL, then wait until its output is fully read.</summary>
        public void Kill()
        {
            Assert.False(_process.HasExited, $"child ended on its own: {string.Join(" / ", _stderr)}");
            _process.Kill(entireProcessTree: false);
            // The overload with a timeout does not wait for redirected output, hence the second
            // call.
            Assert.True(_process.WaitForExit((int)StepTimeout.TotalMilliseconds), "child did not die");
            _process.WaitForExit(); // drains the redirected output
            // On Unix, .NET reports death by a signal as 128 plus its number: 137 for SIGKILL,
            // which is 9.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(128 + 9, _process.ExitCode);
        }

        /// <summary>
        /// Runs for each output line, and with null at the end of the stream. Both prefixes are six
        /// characters long, so "saved 12" gives 12; cut to "saved 1" it gives 1, and the maximum
        /// keeps the 11 from before.
        /// </summary>
        private void OnLine(string? line)
        {
            if (line is null)
                return;
            if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                // A bad number still sets the event, so the caller compares -2 and fails at once
                // instead of waiting for the timeout.
                _startGeneration = int.TryParse(line[6..], out int start) ? start : -2;
                _started.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line[6..], out int saved))
            {
                // Max, so a last line cut short by the kill cannot lower the figure.
                Volatile.Write(ref _lastSaved, Math.Max(_lastSaved, saved));
            }
        }

        /// <summary>
        /// Takes the host the environment names if that file exists, then the running program if it
        /// is itself dotnet, and last leaves the search to the PATH.
        /// </summary>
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
            // Ends a child left running when an assertion threw before Kill. HasExited throws the
            // exception caught here when no process is attached.
            try
            {
                if (!_process.HasExited)
                    _process.Kill();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
            _started.Dispose();
        }
    }
}
