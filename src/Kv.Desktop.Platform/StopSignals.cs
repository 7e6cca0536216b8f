using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>
/// While the frame loop runs, SIGTERM and SIGINT end it after the current frame, so the app ends cleanly
/// instead of the runtime exiting under it. A second signal while the first is still being handled gets
/// the default behaviour: the process stops at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    public StopSignals() =>
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];

    private static void Handle(PosixSignalContext context)
    {
        if (EngineLoop.IsQuitRequested) return;
        context.Cancel = true;
        EngineLoop.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
