namespace Kv.Client.Sdk;

/// <summary>The attribution wrapper. A placeholder: it records its start for the root's start-up sequence;
/// the SDK's calls, callbacks and attribution data are still to come.</summary>
public partial class AdjustHelper : SDKSingletonBase<AdjustHelper>
{
    /// <summary>True once the attribution SDK was started.</summary>
    public bool IsStarted { get; private set; }

    public override void StartUp() => Init();

    /// <summary>Starts the attribution SDK once.</summary>
    public void Init()
    {
        if (IsStarted)
            return;
        IsStarted = true;
    }
}
