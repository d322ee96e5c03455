/*
 * Turns the program's arguments into a DesktopOptions record, or into an exit status when the run
 * should end at once. The constructor builds the options, gathers them in one root command and
 * swaps the actions behind help and version. Parse then runs that command over the arguments:
 * errors come first, then help or version, and only a result with neither reaches Read, which
 * copies the values out. Range and format checks sit on the options themselves and report through
 * the parse result, so Read sees only values that passed them.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Tavlo.Desktop.Cli;

/// <summary>
/// Process exit statuses, shared by the command line and DesktopProgram. When a run has both a
/// failed script and a failed screenshot or dump, DesktopProgram.ShutDown returns Usage, because it
/// tests the script first.
/// </summary>
public static class ExitCodes
{
    /// <summary>
    /// Parse also sets this when it returns options to run with, so a caller must look at the
    /// returned value, not at the status, to know whether to go on.
    /// </summary>
    public const int Ok = 0;
    /// <summary>The program could not run (no display, unwritable data folder, failed screenshot).</summary>
    public const int Failure = 1;
    /// <summary>Bad command line or script.</summary>
    public const int Usage = 2;
}

/// <summary>
/// The program's options. Adding one means: a field here, a line in the constructor, a property in
/// <see cref="DesktopOptions"/> and a line in <see cref="Read"/>.
/// </summary>
public sealed class DesktopCommandLine
{
    /// <summary>
    /// Printed by HelpWithScriptFormat after the standard help. In this raw string the indentation
    /// of the closing quotes is cut from each line, so no text line may start to the left of them.
    /// </summary>
    public const string ScriptFormatHelp = """
        Script format (--script FILE): one event per line, "TIME EVENT [ARGS]", TIME in seconds
        since the start of the run, coordinates in window pixels (origin top left); blank lines and
        lines starting with # are ignored; times must not decrease.
          0.50 press 270 480      pointer (left button) down at x y
          0.60 move 300 500       pointer moves to x y
          0.70 release [x y]      pointer up (optionally at x y)
          0.80 tap 270 480        press, and release one frame later
          1.00 key Escape         a key pressed and released (names: A-Z, 0-9 or Num0-Num9, Enter,
                                  Escape, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, F1-F12)
          1.10 key Ctrl+V         a combination: Ctrl and Shift held down with the key, for its frame
                                  (Shift+Tab, Ctrl+Shift+Z)
          1.15 pad A              a gamepad button pressed for one frame (A, B, X, Y, LB, RB, Start,
                                  Select, DpadUp, DpadDown, DpadLeft, DpadRight)
          1.18 stick 1 0 0.3      the left stick held at x y (-1 to 1, y down) for 0.3 s, through the
                                  pad's dead zone and repeat like a real one
          1.20 type hello world   the rest of the line typed as text
          1.30 wheel -1           mouse wheel by the given amount
          1.40 tap-text Play      taps the centre of the topmost button whose label (or a child's
                                  label) reads the text; waits up to 5 s for it to show
          1.50 wait-text Level 2 10   holds the script's clock until a visible text reads "Level 2",
                                  for at most 10 s (the last word is the limit in seconds)
          1.60 screenshot a.png   writes a PNG of the frame drawn after the events before it took
                                  effect (a tap's release included); later events wait for the next frame
          1.60 ui-dump a.json     the same for the --ui-dump JSON of that frame
          5.00 quit               ends the run
        A text that never shows ends the run with status 2, naming it.
        A pointer button change ends the pointer events of its frame. In a scripted run the window's own
        mouse and keyboard are ignored.
        """;

    /// <summary>
    /// The option objects are kept in fields because Read looks each value up by its object, not by
    /// its name.
    /// </summary>
    private readonly RootCommand _root;
    private readonly Option<string?> _profile;
    private readonly Option<int?> _frames;
    private readonly Option<string?> _screenshot;
    private readonly Option<string?> _script;
    private readonly Option<string?> _uiDump;
    private readonly Option<bool> _stats;
    private readonly Option<int?> _demoTiles;
    private readonly Option<bool> _demo;
    private readonly Option<int?> _level;
    private readonly Option<bool> _devKeys;
    private readonly Option<bool> _noDevKeys;
    private readonly Option<int?> _seed;
    private readonly Option<string?> _server;
    private readonly Option<bool> _offline;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this option already exists when the
    /// root command lists it.
    /// </summary>
    private readonly Option<WindowSize?> _windowSize = WindowSize.Option();

    /// <summary>
    /// The options must be assigned before the root command is built, since its initialiser reads
    /// the fields at that moment and a field still null could not be added.
    /// </summary>
    public DesktopCommandLine()
    {
        _profile = new Option<string?>("--profile")
        {
            Description = "Keep preferences, secrets, data and logs in DIR (subfolders config, data, logs) "
                          + "instead of the platform's folders.",
            HelpName = "DIR",
        };
        // The lower bound of 1 makes "--frames 0" an error; leaving the option out is how a run
        // without a frame limit is asked for.
        _frames = WholeNumber("--frames", "N", "Run N frames, then quit.", 1, int.MaxValue);
        _screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of the last frame to FILE.",
            HelpName = "FILE",
        };
        // Runs during parsing; an error added here ends up in the result's Errors, which makes
        // Parse return null with status 2.
        _screenshot.Validators.Add(r =>
        {
            // Without exactly one token this check stays quiet and leaves the complaint to the
            // library. The ending is compared without regard to case: "a.PNG" passes, "a.jpg" does
            // not.
            var v = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (v != null && (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
                r.AddError("--screenshot needs a file name ending in .png.");
        });
        _script = new Option<string?>("--script")
        {
            Description = "Play timed pointer and key events from FILE (format below).",
            HelpName = "FILE",
        };
        _uiDump = new Option<string?>("--ui-dump")
        {
            Description = "Write every visible text and button of the last frame, with its screen rectangle, to FILE as JSON.",
            HelpName = "FILE",
        };
        _uiDump.Validators.Add(r =>
        {
            // Only a blank name is refused; unlike the screenshot, the dump may have any
            // extension.
            var v = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (v != null && string.IsNullOrWhiteSpace(v)) r.AddError("--ui-dump needs a file name.");
        });
        _stats = new Option<bool>("--stats")
        {
            Description = "At exit, print the frame time (median and 99th percentile, ms), the frame rate, and the time of each "
                          + "frame phase with the collections and each kind of thread's CPU. Frames run without the 60 fps cap so the figures show what a frame costs; with --script the game steps 1/60 s a frame.",
        };
        // Zero is a valid count and differs from leaving the option out: Read tests for null, so
        // "--demo-tiles 0" still selects the demonstration.
        _demoTiles = WholeNumber("--demo-tiles", "N",
            "Run the demonstration scene with N tiles stacked on its board (for measurements).", 0, 5000);

        _demo = new Option<bool>("--demo")
        {
            Description = "Show the demonstration scene instead of the game (implied by --demo-tiles).",
        };
        // A level also keeps the run offline, as DesktopProgram begins the online start-up only
        // when neither a level nor the demonstration is chosen.
        _level = WholeNumber("--level", "N",
            "Test mode: start level N at once, skipping the home screen; progress is not advanced.", 1, 1_000_000);
        _devKeys = new Option<bool>("--dev-keys")
        {
            Description = "Turn on the developer keys (G adds 1000 coins, C takes a life); off otherwise.",
        };
        // Kept so older scripts still start; the keys are off unless --dev-keys is given.
        _noDevKeys = new Option<bool>("--no-dev-keys")
        {
            Description = "Accepted for older scripts; does nothing (the developer keys are off by default).",
        };

        // The bounds span all of int, so the range check cannot fail here; 3000000000 overflows
        // and is refused as not being a whole number.
        _seed = WholeNumber("--seed", "N",
            "Seed the random generator with N, so pieces are dealt the same way every run (for scripted checks).",
            int.MinValue, int.MaxValue);

        _server = new Option<string?>("--server")
        {
            Description = "Play against the standalone game server at URL instead of the embedded one. Its app secret "
                          + "comes from the TAVLO_APP_SECRET variable or the profile's config/server-secret file.",
            HelpName = "URL",
        };
        _server.Validators.Add(r =>
        {
            var v = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            // The scheme needs its own test because "localhost:8080" parses as an absolute URI
            // whose scheme is "localhost".
            if (v != null && (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
                r.AddError("--server needs an http:// or https:// address.");
        });
        _offline = new Option<bool>("--offline")
        {
            Description = "Start without the online layer: no server, no sign-in.",
        };

        // An option missing from this list is unknown to the parser even if its field is set. The
        // root command gets no action, which is how Parse tells a game run from help or version.
        _root = new RootCommand("Tavlo: a hexagonal stack-sorting puzzle game.")
        {
            _profile, _frames, _screenshot, _uiDump, _script, _stats, _level, _seed, _devKeys, _noDevKeys, _demo, _demoTiles, _server, _offline, _windowSize,
        };
        // RootCommand brings its own help and version options; their actions are replaced in
        // place, so their names and aliases stay as the library defines them.
        foreach (var option in _root.Options)
        {
            // The library's action is wrapped, not dropped, so the standard help is still produced
            // by it.
            if (option is HelpOption help && help.Action is HelpAction inner)
                help.Action = new HelpWithScriptFormat(inner);
            else if (option is VersionOption version)
                version.Action = new ProgramVersion.PrintAction();
        }
    }

    /// <summary>An option taking a whole number in [<paramref name="min"/>, <paramref name="max"/>], with a plain error otherwise.</summary>
    private static Option<int?> WholeNumber(string name, string helpName, string description, int min, int max)
    {
        // A custom parser replaces the library's conversion, so a bad number gives the messages
        // below.
        return new Option<int?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // Only a leading sign is allowed: "-5" and "+5" pass, while "1,000", "2.5" and "
                // 5" fail on every machine, whatever its culture.
                if (!int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign,
                        System.Globalization.CultureInfo.InvariantCulture, out var v))
                {
                    r.AddError($"{name} needs a whole number, not \"{token}\".");
                    // Null would also mean "option not given"; the error added above keeps the two
                    // apart, since Parse stops on errors before reading values.
                    return null;
                }
                if (v < min || v > max)
                {
                    // With int.MaxValue as the maximum only the lower bound can be broken, so only
                    // that one is named: "--frames 0" gives "must be at least 1.", "--demo-tiles
                    // 6000" gives "must be between 0 and 5000."
                    r.AddError(max == int.MaxValue ? $"{name} must be at least {min}." : $"{name} must be between {min} and {max}.");
                    return null;
                }
                return v;
            },
        };
    }

    public RootCommand Root => _root;

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or null with <paramref name="exitCode"/> set when the
    /// program should end now: after help or version (0), or after a bad command line (2, with the usage on
    /// <paramref name="error"/>).
    /// </summary>
    public DesktopOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var result = _root.Parse(args);
        // Tested before the action, because the library gives a failed parse an error action of
        // its own, which would otherwise be invoked below and decide the output and the status.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"Tavlo: {e.Message}");
            error.WriteLine();
            // The help run's own status is dropped, so the exit code remains Usage.
            WriteHelp(error);
            exitCode = ExitCodes.Usage;
            return null;
        }
        // Help and version are actions of their own; the game runs only on the root command's (absent) action.
        if (result.Action is not null)
        {
            // The actions write to the given writers through this configuration, and their return
            // value becomes the exit code.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        exitCode = ExitCodes.Ok;
        return Read(result);
    }

    /// <summary>
    /// Expects a result without errors. Options that were left out stay null, or false for
    /// switches, and DesktopProgram picks the defaults. The demonstration is derived from two
    /// options, so later code need only test Demo. The old --no-dev-keys switch is accepted but not
    /// read.
    /// </summary>
    private DesktopOptions Read(ParseResult r) => new()
    {
        Profile = r.GetValue(_profile),
        Frames = r.GetValue(_frames),
        Screenshot = r.GetValue(_screenshot),
        Script = r.GetValue(_script),
        UiDump = r.GetValue(_uiDump),
        Stats = r.GetValue(_stats),
        DemoTiles = r.GetValue(_demoTiles),
        Demo = r.GetValue(_demo) || r.GetValue(_demoTiles) != null,
        Level = r.GetValue(_level),
        DeveloperKeys = r.GetValue(_devKeys),
        Seed = r.GetValue(_seed),
        Server = r.GetValue(_server),
        Offline = r.GetValue(_offline),
        WindowSize = r.GetValue(_windowSize),
    };

    /// <summary>
    /// Goes through the same parse and action as a typed --help, so the usage after an error
    /// matches it, script format included.
    /// </summary>
    public void WriteHelp(TextWriter writer)
        => _root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer, Error = writer });

    /// <summary>The standard help followed by the script format.</summary>
    private sealed class HelpWithScriptFormat(HelpAction inner) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets help win over mistakes elsewhere on the line: with "--help --frames x" the errors
        /// are cleared, Parse sees none, and the help is shown instead of status 2.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // The standard help must be written first, as the --script description says the format
            // is "below".
            var code = inner.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine(ScriptFormatHelp);
            // This wording repeats the values of ExitCodes by hand and has to change with them.
            output.WriteLine("Exit status: 0 done, 1 the program could not run (for example no display), 2 bad options or script.");
            return code;
        }
    }
}
