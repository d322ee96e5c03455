namespace Tavlo.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>One folder holding all preferences, data and logs, instead of the platform's folders.</summary>
    public string? Profile { get; init; }

    /// <summary>Run this many frames, then quit.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written at the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>JSON of the visible texts and buttons, written at the last frame.</summary>
    public string? UiDump { get; init; }

    /// <summary>Timed input events to play into the window.</summary>
    public string? Script { get; init; }

    /// <summary>Print frame-time figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Run the demonstration scene with this many tiles on its board.</summary>
    public int? DemoTiles { get; init; }

    /// <summary>Show the demonstration scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Test mode: start this level at once, without advancing progress.</summary>
    public int? Level { get; init; }

    /// <summary>Seed of the shared random generator, for runs that must deal the same pieces every time.</summary>
    public int? Seed { get; init; }

    /// <summary>Whether the developer keys (G: +1000 coins) work; off unless asked for.</summary>
    public bool DeveloperKeys { get; init; }

    /// <summary>Address of a standalone game server, instead of the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>Start without the online layer.</summary>
    public bool Offline { get; init; }

    /// <summary>The size the window opens at; the portrait default when absent.</summary>
    public WindowSize? WindowSize { get; init; }
}
