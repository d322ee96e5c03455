using System.Diagnostics;
using Raylib_cs;
using Tavlo.Desktop.Audio;
using Tavlo.Desktop.Cli;
using Tavlo.Desktop.Input;
using Tavlo.Desktop.Online;
using Tavlo.Desktop.Platform;
using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Orvane.Online;

namespace Tavlo.Desktop.Hosting;

/// <summary>The program: data folders, the world and its services, the window, the frame loop.</summary>
public sealed class DesktopProgram
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Tavlo";
    /// <summary>Longest frame step given to the game, so a stall does not become a jump.</summary>
    public const float MaxFrameStep = 0.1f;

    private static readonly string AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly DesktopOptions _options;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private WindowPlacement? _placement;
    private volatile bool _interrupted;

    public DesktopProgram(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _stdout = stdout;
        _stderr = stderr;
    }

    private void Fail(string message) => _stderr.WriteLine($"Tavlo: {message}");

    public int Run()
    {
        ScriptPlayer? script = null;
        if (_options.Script is { } scriptPath)
        {
            try { script = new ScriptPlayer(InputScript.Load(scriptPath)); }
            catch (InputScriptException e)
            {
                Fail(e.Message);
                return ExitCodes.Usage;
            }
        }

        var folders = DataFolders.ForThisMachine(_options.Profile);
        // One copy per profile, taken before the log is opened: two would overwrite each other's files.
        using var profileLock = TakeProfile(folders, out var refused);
        if (refused) return ExitCodes.Failure;
        using var fileLog = OpenLog(folders);
        if (fileLog == null) return ExitCodes.Failure;

        var console = new ConsoleLogger(_stderr);
        // The start-up figures are written when the screen they time is on the display.
        var log = new StartupFigureLogger(new TeeLogger(console, fileLog));
        Log.Fallback = log;
        fileLog.Write(LogLevel.Info, $"Tavlo {ProgramVersion.Text} starting; config {folders.Config}, data {folders.Data}, logs {folders.Logs}");
        try
        {
            return RunWindow(folders, log, fileLog, script);
        }
        catch (DllNotFoundException e)
        {
            fileLog.Write(LogLevel.Error, "Native libraries: " + e);
            Fail(NativeLibraries.Explain(e));
            return ExitCodes.Failure;
        }
        catch (Exception e)
        {
            fileLog.Write(LogLevel.Error, "Stopped by an internal error: " + e);
            Fail($"stopped by an internal error: {e.Message} (details in {folders.LogFile})");
            return ExitCodes.Failure;
        }
    }

    private ProfileLock? TakeProfile(DataFolders folders, out bool refused)
    {
        refused = false;
        try
        {
            folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // opening the log reports the folder
        }
        var held = ProfileLock.TryAcquire(folders.Data);
        if (held != null) return held;
        refused = true;
        Fail($"another copy is already running on this profile ({folders.Data}).");
        return null;
    }

    private FileLogger? OpenLog(DataFolders folders)
    {
        try
        {
            folders.Create();
            return new FileLogger(folders.LogFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot use the data folder ({e.Message})");
            return null;
        }
    }

    // The window's life, read top to bottom: open it, build the game, run frames until it closes, shut down.
    private int RunWindow(DataFolders folders, StartupFigureLogger log, FileLogger fileLog, ScriptPlayer? script)
    {
        // The embedded server starts while the window opens; test mode and the demonstration stay offline.
        var online = _options.Demo || _options.Level != null ? null : OnlineStartup.Begin(_options, folders, log);
        try
        {
            RaylibLog.RouteTo(fileLog);
            if (OpenWindowAndWorld(folders, log, fileLog, online) is not { } made) return ExitCodes.Failure;
            // Ctrl+C and SIGTERM close the game like the window's close button, so it still saves.
            using var interrupt = InterruptHook.Install(() => _interrupted = true);
            var session = Initialise(made, log, script);
            session.Placement = _placement;
            if (online != null)
            {
                if (online.IsStarting) WarmDrawing(session);
                ConnectOnline(made, online);
                session.LastMs = session.Clock.Elapsed.TotalMilliseconds;
            }
            if (_options.Stats) session.Phases = new FramePhases(PhaseNames);
            while (Frame(session)) { }
            return ShutDown(session);
        }
        finally
        {
            online?.DisposeAsync().AsTask().Wait();
        }
    }

    /// <summary>The window, the world made beside it and the sound device; none (after saying why) on failure.</summary>
    private MadeWorld? OpenWindowAndWorld(DataFolders folders, ILogger log, FileLogger fileLog, OnlineStartup? online)
    {
        using var displayHeld = HoldDisplay(fileLog, out var usable);
        if (!usable) return null;
        // Opening the window is slow and needs the main thread; what needs neither the window nor Raylib (font
        // metrics, preferences, the world and its scene) is made beside it. Raylib is not thread-safe: every call
        // into it, the sound device's included, stays on this thread.
        var assets = new FileAssetSource(AssetRoot, msg => log.Write(LogLevel.Warning, msg));
        var sound = new DeferredAudioBackend();
        var making = Task.Run(() => MakeWorld(folders, log, online, assets, sound));
        var windowOpen = OpenWindow(fileLog);
        // Asked on the held connection: one made and closed now could be the display's last and reset it.
        var workArea = windowOpen && PlacesWindow ? displayHeld?.WorkArea() ?? WorkArea.FromWindows() : null;
        displayHeld?.Dispose();
        if (!windowOpen)
        {
            making.GetAwaiter().GetResult();
            return null;
        }
        _placement = PlacesWindow ? WindowPlacement.Open(folders.WindowFile, DefaultWidth, DefaultHeight, workArea, fileLog) : null;
        if (GlfwButtonHook.Install() is { } why)
            log.Write(LogLevel.Warning, $"Input: a click shorter than a frame may be missed ({why}).");
        // While the world is still being made.
        var raylibAudio = OpenAudio(assets, log);
        var made = making.GetAwaiter().GetResult();
        if (made == null)
        {
            CloseAudio(raylibAudio);
            Raylib.CloseWindow();
            return null;
        }
        made.Fonts.RaylibReady = true;
        sound.Attach(raylibAudio ?? (IAudioBackend)new NullAudioBackend());
        made.RaylibAudio = raylibAudio;
        return made;
    }

    /// <summary>Everything one run of the window owns, from initialise to shut down.</summary>
    private sealed class Session
    {
        public required World World;
        public required FilePreferences Preferences;
        public required StartupFigureLogger Log;
        public required FontSet Fonts;
        public required IconCache Icons;
        public RaylibAudioBackend? RaylibAudio;
        public ScriptPlayer? Script;
        public required WorldScriptScreen ScriptScreen;
        public required SolidBatch Batch;
        public required SceneRenderer SceneRenderer;
        public required UiRenderer UiRenderer;
        public readonly RaylibInput Input = new();
        public readonly FrameStats Stats = new();
        public FramePhases? Phases;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public double LastMs;
        public int AppliedRate = -1;
        public double RunTime;
        public long Frame;
        public bool Finishing;
        public bool OutputFailed;
        public bool ScriptFailed;
        public bool FocusSeen;
        public WindowPlacement? Placement;
    }

    // The phases --stats times; the bench's bare loop times its own share of them under the same names.
    private const int PhaseWindow = 0, PhaseInput = 1, PhaseStep = 2, PhaseAudio = 3, PhaseScene = 4, PhaseUiList = 5,
        PhaseUiDraw = 6, PhaseFlush = 7, PhasePresent = 8;
    private static readonly string[] PhaseNames = ["window", "input", "step", "audio", "scene", "ui-list", "ui-draw", "flush", "present"];

    // Scripted, measured and sized runs keep the window they ask for, so their coordinates, pictures and figures compare.
    private bool PlacesWindow => _options.Script == null && _options.Frames == null && !_options.Stats && _options.WindowSize == null;

    /// <summary>The display's connection, held until the window is open (see <see cref="DisplayCheck"/>).</summary>
    private DisplayCheck.Connection? HoldDisplay(FileLogger fileLog, out bool usable)
    {
        var held = DisplayCheck.Hold(Environment.GetEnvironmentVariable, out var problem);
        usable = problem == null;
        if (usable) return held;
        fileLog.Write(LogLevel.Error, $"Window: cannot open: {problem}");
        Fail($"cannot open the window: {problem}.");
        return held;
    }

    private bool OpenWindow(FileLogger fileLog)
    {
        // Without multisampling on a GL drawn by the CPU; the bench's bare loop makes its window the same way.
        if (AppIdentity.ApplyToProcess() is { } idProblem) fileLog.Write(LogLevel.Warning, $"Window: {idProblem}.");
        var multisampled = WindowSetup.Apply();
        if (PlacesWindow) WindowPlacement.OpenHidden();
        Raylib.InitWindow(_options.WindowSize?.Width ?? DefaultWidth, _options.WindowSize?.Height ?? DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            var why = RaylibLog.Explanation() ?? "the display refused it";
            fileLog.Write(LogLevel.Error, $"Window: could not open: {why}");
            Fail($"cannot open the window: {why}.");
            return false;
        }
        fileLog.Write(LogLevel.Info, $"Window: renderer {GlRenderer.Name() ?? "unknown"}, multisampling {(multisampled ? "on" : "off")}");
        fileLog.Write(LogLevel.Info, "Window: as opened, " + DrawingSize.Describe());
        WindowIcon.Apply(fileLog);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game.
        Raylib.SetWindowMinSize(270, 480);
        return true;
    }

    /// <summary>What is made beside the opening window; nothing in it calls Raylib.</summary>
    private sealed class MadeWorld
    {
        public required World World;
        public required FilePreferences Preferences;
        public required FontSet Fonts;
        public required FileAssetSource Assets;
        /// <summary>Set on the main thread once the sound device is open.</summary>
        public RaylibAudioBackend? RaylibAudio;
    }

    /// <summary>Font metrics, preferences, the world and its first scene; none (after saying why) on failure.</summary>
    /// <param name="sound">What the world plays through until the main thread has opened the sound device.</param>
    private MadeWorld? MakeWorld(DataFolders folders, ILogger log, OnlineStartup? online, FileAssetSource assets, DeferredAudioBackend sound)
    {
        FilePreferences preferences;
        try
        {
            preferences = new FilePreferences(folders.PreferencesFile, msg => log.Write(LogLevel.Warning, msg));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot read the preferences ({e.Message})");
            return null;
        }
        // Only the metrics are read here; each atlas is made on the main thread when it is first drawn.
        var fonts = new FontSet(Path.Combine(AssetRoot, "fonts"), log);

        var world = new World(new WorldServices
        {
            Logger = log,
            Preferences = preferences,
            Secrets = new FileSecretStore(folders.SecretsFolder, msg => log.Write(LogLevel.Warning, msg), Platform.KeyStores.KeyStoreChoice.For(folders.SecretsFolder, log)),
            Assets = assets,
            Audio = sound,
            TextMeasurer = new RaylibTextMeasurer(fonts),
            Random = _options.Seed is { } seed ? new Rng(seed) : null,
            Host = DesktopServices(),
        });
        // The size the window asks for; its real size is read before the first frame.
        world.Screen.Width = _options.WindowSize?.Width ?? DefaultWidth;
        world.Screen.Height = _options.WindowSize?.Height ?? DefaultHeight;
        // The scene only needs to know that the online layer is on, so it is built while the embedded server may
        // still be starting; the services that point at the server replace this stand-in before the first frame.
        if (online != null) world.Services.Set(new OnlineHostServices());
        world.SceneBuilder = SceneChoice.For(_options);
        world.LoadScene();
        return new MadeWorld { World = world, Preferences = preferences, Fonts = fonts, Assets = assets };
    }

    /// <summary>Waits for the embedded server (bounded) and hands the online layer its services; the flow reads them when it starts.</summary>
    private static void ConnectOnline(MadeWorld made, OnlineStartup online)
    {
        var world = made.World;
        online.Finish(TimeSpan.FromSeconds(10));
        var services = online.HostServices(world, made.Assets);
        world.Services.Set(services);
        if (world.FindComponent<LoadingView>(includeInactive: true) is { } loading) loading.hostServices = services;
    }

    /// <summary>What draws the world made beside the window; on the main thread, with the window open.</summary>
    private static Session Initialise(MadeWorld made, StartupFigureLogger log, ScriptPlayer? script)
    {
        var world = made.World;
        world.MakeCurrent();
        (world.Screen.Width, world.Screen.Height) = DrawingSize.Read();
        var icons = new IconCache();
        var batch = new SolidBatch();
        var session = new Session
        {
            World = world,
            Preferences = made.Preferences,
            Log = log,
            Fonts = made.Fonts,
            Icons = icons,
            RaylibAudio = made.RaylibAudio,
            Script = script,
            ScriptScreen = new WorldScriptScreen(world),
            Batch = batch,
            SceneRenderer = new SceneRenderer(batch, icons),
            UiRenderer = new UiRenderer(made.Fonts, icons),
        };
        session.LastMs = session.Clock.Elapsed.TotalMilliseconds;
        return session;
    }

    /// <summary>What the desktop supplies to the game beyond the world's basics.</summary>
    private static HostServices DesktopServices()
    {
        var services = new HostServices();
        services.Set<IWebBrowser>(new DesktopBrowser());
        // No vibrator on a desktop: every pulse takes the default vibration, a shake of the board camera.
        services.Set(new VibratorService(NoVibratorBridge.Instance));
        services.Set<IClipboard>(new RaylibClipboard());
        return services;
    }

    private static RaylibAudioBackend? OpenAudio(FileAssetSource assets, ILogger log)
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(new RaylibAudioDevice(), assets.Resolve, log);
        log.Write(LogLevel.Warning, "Audio: no sound device could be opened; the game runs silent.");
        return null;
    }

    /// <summary>One frame: window state, input, world step, drawing. False once the run is over.</summary>
    private bool Frame(Session s)
    {
        var world = s.World;
        s.Frame++;
        var lastFrame = s.Finishing || (_options.Frames is { } n && s.Frame >= n);

        s.Phases?.Begin();
        UpdateWindowState(s);
        s.Phases?.Lap(PhaseWindow);

        var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameStep);
        // A measured scripted run steps 1/60 s a frame, however long drawing takes, so it plays the very frames
        // the bench's yardstick records and the two can be compared frame for frame.
        if (s.Frame == 1 || (s.Script != null && _options.Stats)) dt = 1f / 60f;
        // A scripted run is driven by its script alone, to its end, so it goes the same way on every machine.
        if (s.Script != null)
        {
            RaylibInput.Discard();
            s.Script.Feed(world.Input, s.RunTime + dt, s.ScriptScreen);
            if (s.Script.Failure is { } failure && !s.ScriptFailed)
            {
                Fail(failure);
                s.ScriptFailed = true;
            }
        }
        else s.Input.Feed(world.Input);
        s.RunTime += dt;
        s.Phases?.Lap(PhaseInput);

        world.Step(dt);
        s.Phases?.Lap(PhaseStep);
        s.RaylibAudio?.Update();
        s.Phases?.Lap(PhaseAudio);

        Draw(s, lastFrame, s.Script?.TakeCaptures() ?? []);
        s.Log.FramePresented();

        var now = s.Clock.Elapsed.TotalMilliseconds;
        s.Stats.Add(now - s.LastMs);
        s.LastMs = now;
        s.Phases?.End();

        if (lastFrame) return false;
        var closing = Raylib.WindowShouldClose() || world.QuitRequested || _interrupted || s.ScriptFailed
                      || s.Script is { QuitRequested: true };
        if (!closing) return true;
        // The screenshot and the UI dump are of the last frame: draw one more and stop.
        if (_options.Screenshot == null && _options.UiDump == null) return false;
        s.Finishing = true;
        return true;
    }

    private void UpdateWindowState(Session s)
    {
        var world = s.World;
        var rate = _options.Stats ? 0 : Math.Max(0, world.Time.TargetFrameRate);
        if (rate != s.AppliedRate) { Raylib.SetTargetFPS(rate); s.AppliedRate = rate; }

        if (Raylib.IsKeyPressed(KeyboardKey.F11) || world.Screen.FullScreenToggleRequested)
        {
            world.Screen.FullScreenToggleRequested = false;
            if (s.Placement != null) s.Placement.ToggleFullScreen();
            else ToggleFullScreen();
        }
        world.Screen.FullScreen = Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        (world.Screen.Width, world.Screen.Height) = DrawingSize.Read();

        // Minimised or left for another window: the pause event. A display that never gives focus (no window
        // manager) does not count as a loss.
        var focused = Raylib.IsWindowFocused();
        s.FocusSeen |= focused;
        world.SetPaused(Raylib.IsWindowMinimized() || (s.FocusSeen && !focused));
    }

    private void Draw(Session s, bool lastFrame, ScriptCapture[] captures)
    {
        var world = s.World;
        Raylib.BeginDrawing();
        DrawWorld(s);
        foreach (var c in captures)
            if (c.Kind == ScriptEventKind.Screenshot) s.OutputFailed |= !SaveScreenshot(c.File, s.Log);
        if (lastFrame && _options.Screenshot is { } shot) s.OutputFailed |= !SaveScreenshot(shot, s.Log);
        Rlgl.DrawRenderBatchActive();
        s.Phases?.Lap(PhaseFlush);
        Raylib.EndDrawing();
        s.Phases?.Lap(PhasePresent);
        foreach (var c in captures)
            if (c.Kind == ScriptEventKind.UiDump) s.OutputFailed |= !SaveUiDump(c.File, world, s.Log);
        if (lastFrame && _options.UiDump is { } dump) s.OutputFailed |= !SaveUiDump(dump, world, s.Log);
    }

    private static void DrawWorld(Session s)
    {
        var world = s.World;
        var camera = SceneRenderer.FindCamera(world);
        Raylib.ClearBackground(UiRenderer.ToRaylib(camera?.Background ?? new Tavlo.Engine.Rendering.Color(0.85f, 0.9f, 0.97f)));
        if (camera != null) s.SceneRenderer.Draw(world, camera);
        s.Phases?.Lap(PhaseScene);
        var list = UiSource.Collect(world);
        s.Phases?.Lap(PhaseUiList);
        s.UiRenderer.Draw(list, world.Screen.Width, world.Screen.Height);
        s.Phases?.Lap(PhaseUiDraw);
    }

    /// <summary>
    /// While the embedded server is still starting, the first screen is drawn once off-screen, so the fonts, icons
    /// and drawing pipeline it needs are ready when the first frame is drawn.
    /// </summary>
    private static void WarmDrawing(Session s)
    {
        var target = Raylib.LoadRenderTexture(Math.Max(1, s.World.Screen.Width), Math.Max(1, s.World.Screen.Height));
        Raylib.BeginTextureMode(target);
        try
        {
            DrawWorld(s);
        }
        catch (Exception e)
        {
            // Only a head start: the first frame draws it all again.
            s.Log.Write(LogLevel.Warning, "Start-up: the first screen could not be drawn ahead: " + e.Message);
        }
        finally
        {
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Quit hooks, preferences saved, frame figures printed, everything native released.</summary>
    private int ShutDown(Session s)
    {
        // Requests still in flight (the quit's save) get up to 3 s of frames before everything stops.
        Orvane.Online.OnlineQuit.NotifyQuitAndDrain(s.World, () =>
        {
            Thread.Sleep(16);
            s.World.Step(1f / 60f);
        }, () => s.Clock.Elapsed.TotalSeconds);
        try { s.Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.Log.Write(LogLevel.Error, $"Preferences: could not be saved ({e.Message}).");
        }
        if (_options.Stats)
        {
            _stdout.WriteLine(s.Stats.Format("tavlo"));
            if (s.Phases != null) _stdout.WriteLine(s.Phases.Format("tavlo"));
        }
        s.Placement?.Save();
        s.UiRenderer.Dispose();
        s.Batch.Dispose();
        CloseWindow(s.RaylibAudio, s.Fonts, s.Icons);
        return s.ScriptFailed ? ExitCodes.Usage : s.OutputFailed ? ExitCodes.Failure : ExitCodes.Ok;
    }

    private static void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's resolution; the window comes back at its old size.
        Raylib.ToggleBorderlessWindowed();
    }

    private bool SaveScreenshot(string path, ILogger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = ScreenCapture.Read();
            bool ok;
            try { ok = Raylib.ExportImage(image, full); }
            finally { Raylib.UnloadImage(image); }
            if (ok)
            {
                log.Write(LogLevel.Info, $"Screenshot: written to {full}");
                return true;
            }
            Fail($"could not write the screenshot {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Fail($"could not write the screenshot {path} ({e.Message})");
        }
        return false;
    }

    private bool SaveUiDump(string path, World world, ILogger log)
    {
        try
        {
            UiDump.Write(path, world);
            log.Write(LogLevel.Info, $"UI dump: written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Fail($"could not write the UI dump {path} ({e.Message})");
            return false;
        }
    }

    private static void CloseAudio(RaylibAudioBackend? audio)
    {
        audio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static void CloseWindow(RaylibAudioBackend? audio, FontSet fonts, IconCache icons)
    {
        CloseAudio(audio);
        fonts.Dispose();
        icons.Dispose();
        Raylib.CloseWindow();
    }
}
