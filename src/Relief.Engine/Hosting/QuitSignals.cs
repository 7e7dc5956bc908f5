using System.Runtime.InteropServices;
using Relief.Engine.Platform;

namespace Relief.Engine.Hosting;

/// <summary>
/// A termination request from outside (kill, Ctrl+C, the terminal closing) ends the window's loop as its close
/// button does, so settings are saved and child decoders stopped. A second request while the first is pending
/// terminates at once, so a stuck loop can still be ended.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    public QuitSignals(PlatformServices platform)
    {
        _registrations =
        [
            .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
                PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = !platform.QuitRequested;
                    platform.RequestQuit();
                })),
        ];
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
