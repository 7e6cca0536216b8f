namespace Kv.Tweens;

/// <summary>How a looping tween begins its next round.</summary>
public enum LoopType
{
    /// <summary>Back to the start value.</summary>
    Restart,
    /// <summary>Forward, then backward, and so on.</summary>
    Yoyo,
    /// <summary>Each round starts where the last ended, moving the same change again.</summary>
    Incremental,
}
