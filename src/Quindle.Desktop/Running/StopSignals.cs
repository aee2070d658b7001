using System.Runtime.InteropServices;

namespace Quindle.Desktop.Running;

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM and SIGHUP into a request to stop, which the loops answer
/// by taking the quit path (the profile is saved, the report written) instead of dying. A
/// second signal of the same kind while the first is being answered still only asks.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile int received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    received = (int)context.Signal;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others are mapped to console events there.
            }
        }
    }

    /// <summary>Whether a stop signal arrived.</summary>
    public bool Requested => received != 0;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
