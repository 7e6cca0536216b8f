namespace Kv.Client.Minigames;

/// <summary>Process-wide values of the slot machine that the scripts set.</summary>
public sealed class SlotsSettings
{
    /// <summary>Every reel multiplies its frame time by it.</summary>
    public static int speedMultiple = 1;
    /// <summary>Scale of the cash values that theme-2 cells show.</summary>
    public static float valueScale;
    /// <summary>Theme-2 values are shown without the division by 10000.</summary>
    public static bool wholeValues;
    /// <summary>Kept for the scripts.</summary>
    public static int extraValue;
}
