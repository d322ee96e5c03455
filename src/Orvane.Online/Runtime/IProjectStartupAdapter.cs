namespace Orvane.Online;

/// <summary>How the loading screen enters the game once the online start-up has completed.</summary>
public interface IProjectStartupAdapter
{
    void InitializeProjectRuntime();
    void OnOnlineBootstrapCompleted();
    void EnterProject();
}

/// <summary>The start-up figures of the log.</summary>
public static class StartupClock
{
    /// <summary>Time since the process started.</summary>
    public static double Milliseconds()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
