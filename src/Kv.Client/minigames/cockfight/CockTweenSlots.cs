using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The tweens one state of one cock makes over and over, kept with the cock across battles and
/// set up again once done with, so a fight allocates nothing per move.</summary>
public sealed class CockTweenSlots
{
    public Sequence? Sequence;
    public Sequence? Later, LaterSpare;
    public JumpTweener? Jump;
    public LookAtTweener? Look, LookAgain;
    public Vector3Tweener? Move, MoveSpare;
    public Vector3Tweener? Walk, WalkSpare;
    public FloatTweener? MoveY;
    public RotationTweener? Straighten;
    public ShakeTweener? Shake, ShakeSpare;

    /// <summary>Of two slots, one whose tween is done with (or empty); a tween that makes its own
    /// successor from its completion is still running then, so such a chain takes turns. When both
    /// are busy the first is given up: its tween runs on, no longer held, and is never reused.</summary>
    public static ref T? Free<T>(ref T? first, ref T? second) where T : Tween
    {
        if (first is null || first.IsReusable) return ref first;
        if (second is null || second.IsReusable) return ref second;
        return ref first;
    }
}
