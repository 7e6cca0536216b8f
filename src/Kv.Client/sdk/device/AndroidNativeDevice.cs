using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Static calls of the app's Android device helper class.</summary>
public static partial class AndroidNativeDevice
{
    /// <summary>Prepares the Android device helper; on other platforms there is nothing to prepare.</summary>
    public static void InitNativeHelper()
    {
        if (!App.IsAndroid)
            return;
    }
}
