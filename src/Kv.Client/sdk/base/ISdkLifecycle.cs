namespace Kv.Client.Sdk;

/// <summary>What the root sees of an SDK wrapper: start once, pause and resume, release.</summary>
public interface ISdkLifecycle
{
    void StartUp();

    void Release();

    void OnPause(bool paused);
}
