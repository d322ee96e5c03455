using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Hosting;

/// <summary>Turns Ctrl+C and SIGTERM into a request to close, instead of ending the process on the spot.</summary>
public sealed class InterruptHook : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations;

    private InterruptHook(List<PosixSignalRegistration> registrations) => _registrations = registrations;

    /// <summary>Calls <paramref name="onInterrupt"/> (on a signal thread) for each signal, until disposed.</summary>
    public static InterruptHook Install(Action onInterrupt)
    {
        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            onInterrupt();
        }
        var registrations = new List<PosixSignalRegistration>
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
        return new InterruptHook(registrations);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
