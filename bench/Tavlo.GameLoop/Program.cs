/*
 * Measures drawing alone by splitting the work into recording and replay. The top-level code reads
 * the switches and opens the window, then Recorder.Record steps a HeadlessHost through the script
 * and returns a list of Frame snapshots, with solids and sprites already sorted by depth. The
 * replay loop passes each snapshot to SolidBatch and UiRenderer and times it with FrameStats and
 * FramePhases. Recording and UI drawing share one FontSet, so text is laid out with the fonts it
 * is drawn in. The order is window, renderers, recording, replay, then release in front of
 * CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tavlo.Desktop.Hosting;
using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game;
using ECamera = Tavlo.Engine.Rendering.Camera;
using EMesh = Tavlo.Engine.Rendering.Mesh;
using Transform = Tavlo.Engine.Core.Transform;

// The yardstick for the real game: first the game itself plays a chain script headless (untimed) and every frame's
// solids, sprites, particles and UI draw list are written down; then a bare Raylib loop draws those recorded frames
// one after another with the window's own drawing code and nothing of the engine around it (no update, no scene
// walk, no layout). Its frame time is what drawing the game's frames costs.
//   Tavlo.GameLoop --script chain.txt --level 12 --seed 7 [--every K] [--msaa | --no-msaa]
//                  [--no-ui] [--no-solids] [--no-quads] [--skip UI-KIND]... [--census]
// The --no- and --skip switches leave a part out, to see what drawing it costs; --census prints what the frames
// hold and draws nothing.
string? scriptPath = null;
int level = 12, seed = 7, every = 1;
// Null means neither switch was given; the choice is then made from the expected renderer.
bool? msaa = null;
bool noUi = false, noSolids = false, noQuads = false;
var skip = new HashSet<UiDrawKind>();
for (var i = 0; i < args.Length; i++)
{
    // Switches without a value are handled here and continue; what falls through is taken as a
    // name followed by its value.
    switch (args[i])
    {
        case "--msaa": msaa = true; continue;
        case "--no-msaa": msaa = false; continue;
        case "--no-ui": noUi = true; continue;
        case "--no-solids": noSolids = true; continue;
        case "--no-quads": noQuads = true; continue;
    }
    if (i + 1 >= args.Length) break;
    // The increment moves i on to the value, so the cases read args[i] and the error message finds
    // the name at args[i - 1].
    switch (args[i++])
    {
        case "--script": scriptPath = args[i]; break;
        case "--level": level = int.Parse(args[i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i], CultureInfo.InvariantCulture); break;
        case "--skip": skip.Add(Enum.Parse<UiDrawKind>(args[i], ignoreCase: true)); break;
        // At least 1, because Record uses it as a divisor to choose the frames it keeps.
        case "--every": every = Math.Max(1, int.Parse(args[i], CultureInfo.InvariantCulture)); break;
        default: Console.Error.WriteLine($"unknown option {args[i - 1]}"); return 2;
    }
}
if (scriptPath == null)
{
    Console.Error.WriteLine("usage: Tavlo.GameLoop --script FILE [--level N] [--seed N] [--every K]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The window is made as the game makes it: multisampled unless the GL is expected to run on the CPU.
msaa ??= !GlRenderer.SoftwareExpected();
// Has to come before InitWindow: multisampling is settled when the window is created.
Raylib.SetConfigFlags(msaa.Value ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
// The same size as the headless host in Record, so the recorded UI layout fits the window.
Raylib.InitWindow(540, 960, "Tavlo bare game loop");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Tavlo.GameLoop: cannot open the window");
    return 1;
}
// Zero removes the frame cap, so the times show work and not waiting.
Raylib.SetTargetFPS(0);
Console.Error.WriteLine($"renderer: {GlRenderer.Name()}, multisampling {(msaa.Value ? "on" : "off")}");

var assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
var fonts = new FontSet(Path.Combine(assetsDir, "fonts"), new SilentLogger());
var icons = new IconCache();
var batch = new SolidBatch();
var ui = new UiRenderer(fonts, icons);

var frames = Recorder.Record(scriptPath, level, seed, every, assetsDir, new RaylibTextMeasurer(fonts));
if (args.Contains("--census"))
{
    // What one frame's UI asks for, on average over the run: commands, characters and covered pixels by kind.
    var count = new Dictionary<string, (double n, double area, double chars)>();
    foreach (var f in frames)
        foreach (var c in f.Ui)
        {
            // Rounded rectangles and sliced sprites are counted apart from plain ones: a Rect with
            // radius 8 goes under "Rect(rounded)", one with radius 0.5 under "Rect".
            var key = c.Kind + (c.Kind == UiDrawKind.Rect && c.CornerRadius > 0.5f ? "(rounded)" : "") + (c.Kind == UiDrawKind.Sprite && c.SliceBorder != Vector4.Zero ? "(sliced)" : "");
            var v = count.GetValueOrDefault(key);
            count[key] = (v.n + 1, v.area + c.Rect.Width * c.Rect.Height, v.chars + c.Chars.Length);
        }
    // Areas are sums of whole rectangles, so overlaps count again. One full-screen rectangle in
    // every frame gives 1.00 screens, two on top of each other 2.00.
    foreach (var (k, v) in count.OrderByDescending(p => p.Value.area))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{k,-20} {v.n / frames.Count,7:0.0} per frame, {v.area / frames.Count / (540 * 960),6:0.00} screens, {v.chars / frames.Count,6:0} chars"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"solids {frames.Average(f => f.Opaque.Count + f.Translucent.Count(t => t.Shape != null)):0.0}, sprites {frames.Average(f => f.Translucent.Count(t => t.Shape == null)):0.0}, particles {frames.Average(f => f.Quads.Count):0.0}, max particles {frames.Max(f => f.Quads.Count)}"));
    return 0;
}
var list = new UiDrawList();
var stats = new FrameStats();
// The program's phase names, for the share of them this loop has.
var phases = new FramePhases("scene", "ui-draw", "flush", "present");
var clock = Stopwatch.StartNew();
// A frame's time runs from the end of the one before to its own end, so the loop's overhead is
// included. Recording is over by now and does not count.
var last = clock.Elapsed.TotalMilliseconds;
foreach (var f in frames)
{
    if (Raylib.WindowShouldClose()) break;
    phases.Begin();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(UiRenderer.ToRaylib(f.Background));
    batch.BeginPass(f.ViewProjection, f.Forward);
    if (!noSolids) foreach (var s in f.Opaque) batch.Draw(s.Shape!, s.World, s.Color, s.Emission);
    // --no-quads skips this whole block, translucent solids included; --no-solids drops just the
    // opaque ones.
    if (!noQuads && (f.Translucent.Count > 0 || f.Quads.Count > 0))
    {
        // A see-through surface must not write depth, or it would hide things drawn after it that
        // lie behind. Writing is switched on again below for the next frame's solids.
        batch.SetDepthWrite(false);
        foreach (var s in f.Translucent)
        {
            if (s.Shape != null) batch.Draw(s.Shape, s.World, s.Color, s.Emission);
            else batch.DrawQuad(icons.Get(s.Sprite!), s.P00, s.P10, s.P11, s.P01, s.Color);
        }
        foreach (var q in f.Quads) batch.DrawQuad(icons.Get(q.Sprite!), q.P00, q.P10, q.P11, q.P01, q.Color);
        batch.SetDepthWrite(true);
    }
    batch.EndPass();
    list.Clear();
    foreach (var c in f.Ui)
        if (!skip.Contains(c.Kind)) list.Add(c.Kind) = c;
    // The "scene" phase therefore also holds the copying of the recorded UI commands into the
    // list.
    phases.Lap(0);
    if (!noUi) ui.Draw(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    phases.Lap(1);
    // Sends what raylib has batched now, so that this cost shows up as "flush"; EndDrawing would
    // otherwise do it and it would count as "present".
    Rlgl.DrawRenderBatchActive();
    phases.Lap(2);
    Raylib.EndDrawing();
    phases.Lap(3);

    var now = clock.Elapsed.TotalMilliseconds;
    stats.Add(now - last);
    last = now;
    phases.End();
}
Console.WriteLine(stats.Format("bare game loop"));
Console.WriteLine(phases.Format("bare game loop"));
// Graphics resources go before CloseWindow, which destroys the GL context they belong to.
ui.Dispose();
batch.Dispose();
icons.Dispose();
fonts.Dispose();
Raylib.CloseWindow();
return 0;

/// <summary>
/// One record for two kinds of thing. With a Shape it is a solid, drawn from World and Emission;
/// with a null Shape it is a quad, drawn from Sprite and the four world-space corners.
/// </summary>
sealed record Item(SolidShape? Shape, Matrix4x4 World, Vector4 Color, float Emission, string? Sprite,
    Vector3 P00, Vector3 P10, Vector3 P11, Vector3 P01);

sealed class Frame
{
    public Tavlo.Engine.Rendering.Color Background;
    public Matrix4x4 ViewProjection;
    public Vector3 Forward;
    public readonly List<Item> Opaque = new();
    public readonly List<Item> Translucent = new();
    public readonly List<Item> Quads = new();
    public readonly List<UiDrawCommand> Ui = new();
}

/// <summary>Plays the script in the headless game and writes down what the window would draw each frame.</summary>
static class Recorder
{
    /// <summary>
    /// Plays the script at a fixed 1/60 second a step, whatever the machine's speed, and keeps one
    /// snapshot in every `every` steps. The whole run stays in memory until it is drawn.
    /// </summary>
    public static List<Frame> Record(string scriptPath, int level, int seed, int every, string assetsDir, ITextMeasurer measurer)
    {
        var host = new HeadlessHost(540, 960, seed, 1f / 60f, new FileAssetSource(assetsDir));
        host.World.TextMeasurer = measurer;
        host.World.Logger = new SilentLogger();
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = level });
        // A script line is "TIME KIND" with an optional "X Y", such as "1.50 press 270 480". Times
        // must ascend, since just the next unread event is compared with the clock.
        var events = File.ReadAllLines(scriptPath)
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var shapes = new Dictionary<EMesh, SolidShape>();
        var frames = new List<Frame>();
        var next = 0;
        var uiSystem = UiSystem.Of(host.World);
        long stepTicks = 0, uiTicks = 0;
        var stepped = 0;
        // Ends with the step that takes the last event, so a script that should run on after its
        // last click needs a later event, such as quit.
        for (var n = 0; next < events.Count; n++)
        {
            // Events due by the end of this frame's step, a pointer button change ending the frame's events, as the
            // window's script player feeds them.
            var stepEnd = host.World.Time.UnscaledTimeExact + (double)(1f / 60f);
            // With the clock at 0 the step ends near 0.0167: an event at 0.016 is fed now, one at
            // 0.02 waits for the next step. The small tolerance keeps rounding from delaying an
            // event that falls on the boundary.
            while (next < events.Count && double.Parse(events[next][0], CultureInfo.InvariantCulture) <= stepEnd + 1e-9)
            {
                var e = events[next++];
                var p = e.Length >= 4 ? new Vector2(float.Parse(e[2], CultureInfo.InvariantCulture), float.Parse(e[3], CultureInfo.InvariantCulture)) : (Vector2?)null;
                if (p is { } at) host.Input.SetPointerPosition(at);
                // Stopping here gives a press at 1.000 and a release at 1.001 a step each, so the
                // game sees the button down in between.
                if (e[1] == "press") { host.Input.PressPointer(); break; }
                if (e[1] == "release") { host.Input.ReleasePointer(); break; }
                if (e[1] == "quit") next = events.Count;
            }
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var t1 = Stopwatch.GetTimestamp();
            var drawList = uiSystem.BuildDrawList();
            var t2 = Stopwatch.GetTimestamp();
            stepTicks += t1 - t0;
            uiTicks += t2 - t1;
            stepped++;
            // Skipped frames have still been stepped and laid out, so they count in the means.
            // With every = 3, steps 0, 3 and 6 are kept.
            if (n % every != 0) continue;
            var camera = scene.BoardCamera;
            var frame = new Frame
            {
                Background = camera.Background,
                ViewProjection = camera.ViewProjection,
                Forward = camera.Transform.Forward,
            };
            var eye = camera.Transform.Position + camera.ShakeOffset;
            var opaque = new List<(float, Item)>();
            var translucent = new List<(float, Item)>();
            foreach (var root in host.World.Roots) Walk(root.Transform, frame, eye, shapes, opaque, translucent, camera);
            // Opaque solids go near to far, so the depth test can reject hidden pixels early;
            // translucent items go far to near, which blending needs.
            frame.Opaque.AddRange(opaque.OrderBy(x => x.Item1).Select(x => x.Item2));
            frame.Translucent.AddRange(translucent.OrderByDescending(x => x.Item1).Select(x => x.Item2));
            foreach (var c in drawList.Commands)
            {
                var copy = c;
                // Gives the copy characters of its own, so the snapshot does not depend on the UI
                // system's memory when the next list is built.
                copy.Chars = c.Chars.ToArray();
                frame.Ui.Add(copy);
            }
            frames.Add(frame);
        }
        // What the window's step and UI list phases cost here, with no window drawing beside them.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless recording: {stepped} frames, step {stepTicks * 1000.0 / Stopwatch.Frequency / stepped:0.000} ms, ui-list {uiTicks * 1000.0 / Stopwatch.Frequency / stepped:0.000} ms a frame (mean)"));
        return frames;
    }

    /// <summary>
    /// Collects what an object and its descendants show. An inactive or destroyed object hides its
    /// whole subtree, a disabled component just itself. frame.Forward must be set beforehand.
    /// </summary>
    private static void Walk(Transform t, Frame frame, Vector3 eye, Dictionary<EMesh, SolidShape> shapes,
        List<(float, Item)> opaque, List<(float, Item)> translucent, ECamera camera)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Distance along the view direction, not straight to the eye: with the eye at (0, 10, 0)
        // looking down (0, -1, 0), an object at (3, 2, 0) has depth 8.
        var depth = Vector3.Dot(t.Position - eye, frame.Forward);
        foreach (var c in go.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer m when m.Visible && m.Material is { } mat && mat.Color.A > 0.002f:
                    // Items with the same mesh share one shape, built at first sight. A kind not
                    // named here becomes a sphere.
                    if (!shapes.TryGetValue(m.Mesh, out var shape))
                        shapes[m.Mesh] = shape = m.Mesh.Kind switch
                        {
                            MeshKind.HexPrism => SolidShape.HexPrism(m.Mesh.Size.X, m.Mesh.Size.Y),
                            MeshKind.Box => SolidShape.Box(m.Mesh.Size),
                            MeshKind.Cylinder => SolidShape.Cylinder(m.Mesh.Size.X, m.Mesh.Size.Y),
                            _ => SolidShape.Sphere(m.Mesh.Size.X),
                        };
                    var item = new Item(shape, t.LocalToWorld, Vec(mat.Color), mat.Emission, null, default, default, default, default);
                    (mat.Color.A < 0.999f ? translucent : opaque).Add((depth, item));
                    break;
                case SpriteRenderer s when s.Visible && s.Color.A > 0.002f:
                    var w = t.LocalToWorld;
                    var hx = s.Size.X / 2;
                    var hz = s.Size.Y / 2;
                    // The 0.01 makes a sprite sort as slightly nearer, so it is drawn after a
                    // translucent solid at the same depth: 7.99 comes after 8.
                    translucent.Add((depth - 0.01f, new Item(null, w, Vec(s.Color), 0, s.Sprite?.Name ?? "disc",
                        Vector3.Transform(new Vector3(-hx, 0, hz), w), Vector3.Transform(new Vector3(hx, 0, hz), w),
                        Vector3.Transform(new Vector3(hx, 0, -hz), w), Vector3.Transform(new Vector3(-hx, 0, -hz), w))));
                    break;
                case ParticleEffect p when p.AliveCount > 0:
                    var rot = camera.Transform.Rotation;
                    // The camera's own axes span the particle quads, so they face the viewer
                    // however the camera is turned.
                    var right = Vector3.Transform(Vector3.UnitX, rot);
                    var up = Vector3.Transform(Vector3.UnitY, rot);
                    foreach (ref readonly var q in p.Alive)
                    {
                        // Runs from 0 at birth to 1 at the end; a lifetime of zero counts as
                        // ended, which avoids the division. At 0.5 the size and the alpha are both
                        // 0.75 of their start, at 1 the size is half and the alpha 0.
                        var life = q.Lifetime <= 0 ? 1 : Math.Clamp(q.Age / q.Lifetime, 0, 1);
                        var size = q.Size * (1 - 0.5f * life);
                        var r = right * (size / 2);
                        var u = up * (size / 2);
                        var col = Vec(q.Color);
                        col.W *= 1 - life * life;
                        // Particles are not sorted by depth: they keep the order of the walk and
                        // are drawn after the translucent items.
                        frame.Quads.Add(new Item(null, default, col, 0, "disc", q.Position - r + u, q.Position + r + u, q.Position + r - u, q.Position - r - u));
                    }
                    break;
            }
        }
        foreach (var child in t.Children) Walk(child, frame, eye, shapes, opaque, translucent, camera);
    }

    private static Vector4 Vec(Tavlo.Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>
/// Drops the messages, so that logging neither mixes with the printed results nor adds to the
/// measured times.
/// </summary>
sealed class SilentLogger : ILogger { public void Write(LogLevel level, string message) { } }
