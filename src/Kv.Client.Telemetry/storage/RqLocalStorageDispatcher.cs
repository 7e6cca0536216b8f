using Kv.Engine;

namespace Rq;

/// <summary>Drains the storage callbacks on the main thread every frame and stops the worker when the app quits.</summary>
public sealed class RqLocalStorageDispatcher : Behaviour
{
    protected override void Update() => RqLocalStorage.DrainMainThreadQueue();

    protected override void OnAppQuit() => RqLocalStorage.ShutdownWorker();
}
