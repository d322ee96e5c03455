using System.Numerics;
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Hosting;

/// <summary>
/// Steps a world with a fixed frame time, a fake wall clock and injected input, with no window.
/// Text measurement is deterministic.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 1080, int height = 1920, int seed = 12345, float frameTime = 1f / 60f,
        IAssetSource? assets = null, IPreferences? preferences = null, ISecretStore? secrets = null, FakeClock? clock = null)
    {
        Clock = clock ?? new FakeClock();
        Logger = new CapturingLogger();
        Audio = new NullAudioBackend();
        FrameTime = frameTime;
        World = new World(new WorldServices
        {
            Logger = Logger,
            Clock = Clock,
            Random = new Rng(seed),
            Preferences = preferences ?? new MemoryPreferences(),
            Secrets = secrets ?? new MemorySecretStore(),
            Assets = assets ?? new MemoryAssetSource(),
            Audio = Audio,
            TextMeasurer = new FixedTextMeasurer(),
        });
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public World World { get; }
    public FakeClock Clock { get; }
    public CapturingLogger Logger { get; }
    public NullAudioBackend Audio { get; }
    public float FrameTime { get; set; }
    /// <summary>Whether each frame also moves the wall clock by the frame time.</summary>
    public bool ClockFollowsFrames { get; set; } = true;
    public InputState Input => World.Input;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(FrameTime));
            World.Step(FrameTime);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void MovePointer(Vector2 screen) => Input.SetPointerPosition(screen);

    /// <summary>Presses at a point; the press is seen by the next frame.</summary>
    public void Press(Vector2 screen)
    {
        Input.SetPointerPosition(screen);
        Input.PressPointer();
        Step();
    }

    public void Release(Vector2? screen = null)
    {
        if (screen is { } s) Input.SetPointerPosition(s);
        Input.ReleasePointer();
        Step();
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Press, move in steps to the end point, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Input.SetPointerPosition(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Release(to);
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
    }

    public void Type(string text)
    {
        Input.TypeCharacters(text);
        Step();
    }
}
