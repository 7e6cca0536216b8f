namespace Kv.Client.Sdk;

/// <summary>The one read-only number every SDK wrapper shows.</summary>
public interface ISdkOrder
{
    int Order { get; }
}

/// <summary>What the root sees of an SDK wrapper: start once, release, pause and resume.</summary>
public interface ISdkLifecycle : ISdkOrder
{
    void StartUp();

    void Release();

    void OnPause(bool paused);
}
