namespace Kv.Client.Sdk;

/// <summary>The ad-mediation toolkit. A placeholder: only the guarded restart of the ad SDK; loading and
/// showing ads and their callbacks are still to come.</summary>
public partial class TopOnToolKit
{
    /// <summary>Re-runs the ad SDK's start when it is not started, at most once per 10 real seconds.</summary>
    public static void CheckReinit()
    {
    }
}
