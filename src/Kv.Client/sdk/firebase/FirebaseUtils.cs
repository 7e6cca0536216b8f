namespace Kv.Client.Sdk;

/// <summary>The Firebase wrapper. A placeholder: it records its start; messaging and analytics are still to come.</summary>
public partial class FirebaseUtils : SDKSingletonBase<FirebaseUtils>
{
    public bool IsStarted { get; private set; }

    /// <summary>Starts the dependency check once.</summary>
    public override void StartUp()
    {
        if (IsStarted)
            return;
        IsStarted = true;
    }
}
