/*
 * Holds no state: EnterProject alone acts on the game, looking up GameManager.instance afresh,
 * while the other two calls only check or log.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.OnlineSide;

/// <summary>The game's start-up adapter: loads the stored progress, shows the home screen, closes the loading screen.</summary>
public sealed class TavloProjectStartupAdapter : IProjectStartupAdapter
{
    public void InitializeProjectRuntime()
    {
        // A missing or destroyed controller does not stop start-up here; EnterProject repeats the
        // check and takes its error path.
        if (GameManager.instance is not { IsDestroyed: false })
            Log.Warning("TavloProjectStartupAdapter: GameManager is not ready yet.");
    }

    public void OnOnlineBootstrapCompleted() => Log.Info("TavloProjectStartupAdapter: online bootstrap completed.");

    public void EnterProject()
    {
        var gm = GameManager.instance;
        if (gm is { IsDestroyed: false })
        {
            // Loading runs before the close, so an exception from LoadGame leaves the loading
            // screen up.
            gm.LoadGame();
            LoadingView.CloseView();
            Log.Info($"Start-up: the game was entered {StartupClock.Milliseconds():0} ms after the program started.");
            return;
        }
        Log.Error("TavloProjectStartupAdapter: cannot enter project without GameManager.");
        var loading = LoadingView.Instance;
        // This path never closes the loading screen; with no instance, only the log tells of the
        // failure.
        loading?.ShowError(TavloOnlineText.LoadingFailed, null, null);
    }
}
