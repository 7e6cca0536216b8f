using Kv.Engine;

namespace Kv.Services;

/// <summary>How the simulators answer later: after the delay on a pool thread, as a phone service's own thread
/// would, or from there through the engine's main-thread queue, as a client SDK that calls back on the main thread.</summary>
internal static class SimulatedDelay
{
    public static void OnOwnThread(TimeSpan delay, Action answer) =>
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            answer();
        });

    public static void OnMainThread(TimeSpan delay, Action answer) => OnOwnThread(delay, () => EngineLoop.Post(answer));
}
