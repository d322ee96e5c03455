using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Orvane.Online;

/// <summary>How the loading screen enters the game once the online start-up has completed.</summary>
public interface IProjectStartupAdapter
{
    void InitializeProjectRuntime();
    void OnOnlineBootstrapCompleted();
    void EnterProject();
}

/// <summary>The game's start-up adapter: loads the stored progress, shows the home screen, closes the loading screen.</summary>
public sealed class TavloProjectStartupAdapter : IProjectStartupAdapter
{
    public void InitializeProjectRuntime()
    {
        if (GameManager.instance is not { IsDestroyed: false })
            Log.Warning("TavloProjectStartupAdapter: GameManager is not ready yet.");
    }

    /// <summary>Time since the process started, for the start-up figures in the log.</summary>
    public static double StartupMilliseconds()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    public void OnOnlineBootstrapCompleted() => Log.Info("TavloProjectStartupAdapter: online bootstrap completed.");

    public void EnterProject()
    {
        var gm = GameManager.instance;
        if (gm is { IsDestroyed: false })
        {
            gm.LoadGame();
            LoadingView.CloseView();
            Log.Info($"Start-up: the game was entered {StartupMilliseconds():0} ms after the program started.");
            return;
        }
        Log.Error("TavloProjectStartupAdapter: cannot enter project without GameManager.");
        var loading = LoadingView.Instance;
        loading?.ShowError(TavloOnlineText.LoadingFailed, null, null);
    }
}
