using System.Diagnostics;
using Tavlo.Engine.Hosting;

namespace Tavlo.Desktop.Tests.PurchaseChild;

/// <summary>A headless game stepped on the real clock, noting every toast it shows.</summary>
public abstract class SteppedGame(HeadlessHost host)
{
    public HeadlessHost Host { get; } = host;

    /// <summary>Every toast shown, in order.</summary>
    public List<string> Toasts { get; } = new();
    private string lastToast = "";

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Clock.UtcNow = DateTime.UtcNow;
            Host.Step();
            var toast = Tavlo.Game.Screens.ToastNotification.instance;
            if (toast == null || toast.IsDestroyed || toast.World != Host.World) continue;
            if (toast.Message.Length > 0 && toast.Message != lastToast) Toasts.Add(toast.Message);
            lastToast = toast.Message;
        }
    }

    /// <summary>Steps frames (about 1 ms apart) until the condition holds; throws after the time limit.</summary>
    public void Until(Func<bool> condition, double timeoutSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("condition not reached in time");
            Step(1);
            Thread.Sleep(1);
        }
    }
}
