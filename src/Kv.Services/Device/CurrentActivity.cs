namespace Kv.Services.Device;

/// <summary>Stand-in of the phone's current activity as the ad service's gate reads it: none, finishing,
/// destroyed, or with a window. On the desktop the window is the activity.</summary>
public static class CurrentActivity
{
    public static bool Exists { get; set; } = true;

    public static bool IsFinishing { get; set; }

    public static bool IsDestroyed { get; set; }

    public static bool HasWindow { get; set; } = true;

    /// <summary>Makes every question fail with this message (tests).</summary>
    public static string? Failure { get; set; }

    public static void Reset()
    {
        Exists = true;
        IsFinishing = false;
        IsDestroyed = false;
        HasWindow = true;
        Failure = null;
    }
}
