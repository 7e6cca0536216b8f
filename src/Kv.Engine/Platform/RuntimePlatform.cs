namespace Kv.Engine;

/// <summary>Which platform the application reports. The desktop host reports Desktop unless told
/// to take the Android or iOS code paths.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IOS,
}
