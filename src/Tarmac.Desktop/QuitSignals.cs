using System.Runtime.InteropServices;
using Tarmac.Engine;

namespace Tarmac.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a closed terminal, a service stop) quit the game the
/// normal way, so its quit handlers save progress before the process ends. A second signal while
/// that quit is still under way ends the process at once, as without this class.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly ApplicationState _application;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(ApplicationState application)
    {
        _application = application;
        _registrations = [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Console.Error.WriteLine($"Tarmac: {context.Signal} received: saving and quitting");
        _application.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
