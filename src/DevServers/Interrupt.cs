using System.Runtime.InteropServices;

namespace DevServers;

/// <summary>Waits for Ctrl-C or SIGTERM, so that a server run from a script stops cleanly when it is told to.</summary>
public sealed class Interrupt : IDisposable
{
    private readonly TaskCompletionSource _stopped = new();
    private readonly PosixSignalRegistration _term;

    public Interrupt()
    {
        Console.CancelKeyPress += OnCancel;
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _stopped.TrySetResult(); });
    }

    public Task stopped => _stopped.Task;

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _term.Dispose();
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _stopped.TrySetResult();
    }
}
