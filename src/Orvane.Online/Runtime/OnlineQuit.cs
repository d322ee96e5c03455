using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>How the program ends with the online layer: the quit event, then a bounded wait for running requests.</summary>
public static class OnlineQuit
{
    /// <summary>Longest wait, in real seconds, for requests still in flight when the program quits.</summary>
    public const double MaxWaitSeconds = 3;

    /// <summary>Server exchanges still running in the live flow.</summary>
    public static int RequestsInFlight => TavloGoogleSdkBootstrapFlow.instance is { IsDestroyed: false } flow ? flow.RequestsInFlight : 0;

    /// <summary>
    /// Sends the quit event (the flow asks for its "application_quit" save), then steps the world while requests are
    /// in flight, for at most <see cref="MaxWaitSeconds"/> of real time. Returns the frames stepped.
    /// </summary>
    public static int NotifyQuitAndDrain(World world, Action step, Func<double> realSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.NotifyQuit();
        var start = realSeconds();
        var frames = 0;
        while (RequestsInFlight > 0 && realSeconds() - start < MaxWaitSeconds)
        {
            step();
            frames++;
        }
        // Handlers waiting on a finished request run in the frame after it.
        if (frames > 0 && RequestsInFlight == 0)
        {
            step();
            frames++;
        }
        if (RequestsInFlight > 0)
            Log.Warning($"Online: quitting with {RequestsInFlight} request(s) still running after {MaxWaitSeconds:0} s.");
        return frames;
    }
}
