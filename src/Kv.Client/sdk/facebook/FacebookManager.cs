namespace Kv.Client.Sdk;

/// <summary>The Facebook wrapper. A placeholder: its start and the app events; sign-in, sharing and their
/// callbacks are still to come.</summary>
public partial class FacebookManager : SDKSingletonBase<FacebookManager>
{
    public bool IsStarted { get; private set; }

    /// <summary>Initialises the Facebook SDK once.</summary>
    public override void StartUp()
    {
        if (IsStarted)
            return;
        IsStarted = true;
    }
}
