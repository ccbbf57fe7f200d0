using System.Runtime.InteropServices;

namespace ChatStory.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP ask a run to stop rather than killing it mid-frame: the host finishes
/// the frame it is in, the trace is written to its last line and flushed, the save is left as the last frame
/// left it, and the run ends with the conventional status, 128 and the signal's number (143, 130, 129). A
/// second signal while the first is being honoured ends the process at once, as without this.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    public StopSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (_signal != 0) return; // the second one: the default action ends the process
                _signal = number;
                context.Cancel = true;
                Raised?.Invoke();
            }));
    }

    /// <summary>Called when the first stop signal arrives (on a thread of the runtime's): an idle window wakes for it.</summary>
    public Action? Raised { get; set; }

    /// <summary>Whether a stop was asked for.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The exit status for the signal that asked for the stop.</summary>
    public int ExitStatus => 128 + _signal;

    public string SignalName => _signal switch { 15 => "SIGTERM", 2 => "SIGINT", 1 => "SIGHUP", _ => "a signal" };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
