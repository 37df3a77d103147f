using System.Runtime.InteropServices;

namespace Kolvy.Cli;

/// <summary>
/// Ctrl-C (SIGINT), SIGTERM and SIGHUP (the terminal closed) during `kolvy play`: each one cancels the run's token, so the bots stop, the games
/// are saved and the summary is printed. The first signal is kept for the exit code: a run that Ctrl-C cut short
/// exits with 130, as shells expect, so a script tells it from a finished run; SIGTERM stays a clean stop (0), as a
/// host's graceful shutdown does, and SIGHUP is taken as SIGTERM. A second Ctrl-C ends the run at once, as command-line programs do, whatever
/// the run was doing (a frame that does not return, say).
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Lock _lock = new();
    private PosixSignal? _received;
    private int _interrupts;
    private readonly TaskCompletionSource _atOnce = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StopSignals(CancellationToken outer)
    {
        // a file-size limit fails the write that meets it, as a full disk does: the run stops with its summary
        Posix.IgnoreFileSizeSignal();
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    // the run ends itself, saved; the process is not ended by the signal
                    c.Cancel = true;
                    Ask(c.Signal);
                }));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>Cancelled by a signal, or by the caller's own token.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>The first signal that asked the run to stop; null when none did.</summary>
    public PosixSignal? Received
    {
        get { lock (_lock) return _received; }
    }

    /// <summary>Completes at a second Ctrl-C: the run is not waited for.</summary>
    public Task AtOnce => _atOnce.Task;

    /// <summary>Stops the run as the signal does.</summary>
    public void Ask(PosixSignal signal)
    {
        lock (_lock)
        {
            _received ??= signal;
            if (signal == PosixSignal.SIGINT && ++_interrupts > 1) _atOnce.TrySetResult();
        }
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// The exit code of a run that ended with <paramref name="code"/>: <see cref="KolvyCommand.Interrupted"/> when it
    /// played without a fault but Ctrl-C cut it short; a failure keeps its own code, SIGTERM its 0.
    /// </summary>
    public int ExitCode(int code, bool cutShort) =>
        code == 0 && cutShort && Received == PosixSignal.SIGINT ? KolvyCommand.Interrupted : code;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _cancel.Dispose();
    }
}
