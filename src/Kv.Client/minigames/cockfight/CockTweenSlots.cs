using System.Runtime.InteropServices;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The tweens one state of one cock makes over and over, kept with the cock across battles and
/// set up again once done with, so a fight allocates nothing per move.</summary>
public sealed class CockTweenSlots
{
    public Sequence? Sequence;
    public Sequence? Later;
    public JumpTweener? Jump;
    public LookAtTweener? Look, LookAgain;
    public Vector3Tweener? Move;
    public FloatTweener? MoveY;
    public RotationTweener? Straighten;

    // Tweens that may overlap themselves (a chain that starts its successor from its completion, a
    // look-at started while the last still turns) take turns among as many slots as ever ran at once.
    public readonly TweenTurns<Sequence> Laters = new();
    public readonly TweenTurns<LookAtTweener> Looks = new();
    public readonly TweenTurns<Vector3Tweener> Pauses = new();
    public readonly TweenTurns<Vector3Tweener> Walks = new();
    public readonly TweenTurns<ShakeTweener> Shakes = new();
}

/// <summary>Slots of one kind of tween: <see cref="Next"/> gives one whose tween is done with, or a new
/// empty one when all still run, so the slots grow to the most that overlapped and then stay.</summary>
public sealed class TweenTurns<T> where T : Tween
{
    private readonly List<T?> slots = new(2);

    /// <summary>How many slots the overlaps needed so far.</summary>
    public int Count => slots.Count;

    public ref T? Next()
    {
        var span = CollectionsMarshal.AsSpan(slots);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i] is null || span[i]!.IsReusable) return ref span[i];
        }
        slots.Add(null);
        return ref CollectionsMarshal.AsSpan(slots)[^1];
    }
}
