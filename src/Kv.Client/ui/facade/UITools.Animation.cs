/*
 * Plays skeleton animations through the MotionState of an object's SkeletonAnimator, and tween
 * animations through a KvAnimPlayer that is added to the object on first use. A group animation is
 * found by key, old tweens on its owners are cleared, and each owner then gets a list node or the
 * default node with its own delay. Play calls for tweens return a time in seconds, and a group
 * returns the largest. Missing skeletons and unknown groups give null, zero or a marker instead of
 * an exception.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Tweens;

namespace Kv.Client.Ui;

/// <summary>Skeleton animation calls, the data-described tween animations of <see cref="KvAnimPlayer"/>
/// on one object or as a group over several.</summary>
public sealed partial class UITools
{
    /// <summary>Stands for no animation name.</summary>
    public const string NoneMarker = "<none>";

    /// <summary>
    /// Null when the object is not alive, has no animator or the animator has no state; the
    /// callers' ?. then turns the whole call into a no-op.
    /// </summary>
    private static MotionState? SkeletonStateOf(SceneObject? obj) =>
        EngineObject.Alive(obj) ? obj.GetComponent<SkeletonAnimator>()?.State : null;

    public static TrackEntry? PlaySpineAnim(SceneObject obj, int trackIndex, string animationName, bool loop) =>
        SkeletonStateOf(obj)?.SetAnimation(trackIndex, animationName, loop);

    public static TrackEntry? AddSpineAnim(SceneObject obj, int trackIndex, string animName, bool loop, float delay) =>
        SkeletonStateOf(obj)?.AddAnimation(trackIndex, animName, loop, delay);

    /// <summary>
    /// A null object throws here, while a live object without a skeleton is skipped.
    /// </summary>
    public static void StopSpineAnim(SceneObject obj, int trackIndex, float mixDuration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SkeletonStateOf(obj)?.SetEmptyAnimation(trackIndex, mixDuration);
    }

    public static float SpineAnimTime(TrackEntry entry) => entry.AnimationEnd;

    public static string GetSpineAnimName(SceneObject obj)
    {
        var animator = EngineObject.Alive(obj) ? obj.GetComponent<SkeletonAnimator>() : null;
        return animator is null ? NoneMarker : animator.AnimationName ?? NoneMarker;
    }

    /// <summary>
    /// The player stays on the object, so fields set for one call, such as target, are still set in
    /// the next.
    /// </summary>
    private static KvAnimPlayer PlayerOf(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<KvAnimPlayer>() ?? owner.AddComponent<KvAnimPlayer>();
    }

    public static float PlayZarvikTween(SceneObject animOwner, string tweenKey, Transform target, float delay)
    {
        var player = PlayerOf(animOwner);
        // Passing null here clears a target left by an earlier call.
        player.target = target;
        return player.Play(tweenKey, delay);
    }

    /// <summary>A target set earlier stays set and wins over the world position.</summary>
    public static float PlayZarvikTween(SceneObject animOwner, string tweenKey, Vector3 targetWorldPos, float delay)
    {
        var player = PlayerOf(animOwner);
        player.targetWorldPos = targetWorldPos;
        return player.Play(tweenKey, delay);
    }

    public static float PlayZarvikTween(SceneObject animOwner, KvTAnimData tweenKey, Vector3 targetWorldPos, float delay)
    {
        var player = PlayerOf(animOwner);
        player.targetWorldPos = targetWorldPos;
        return player.Play(tweenKey, delay);
    }

    public static float GetZarvikTweenTime(string tweenKey, float delay) => KvAnimPlayer.GetDuration(tweenKey, delay);

    public static float GetZarvikTweenTime(KvTAnimData tweenKey, float delay) => KvAnimPlayer.GetDuration(tweenKey, delay);

    /// <summary>
    /// Both an empty key and an unknown one log an error and return null, so callers only need to
    /// choose their own empty result.
    /// </summary>
    private static KvTGroupAnimData? FindGroup(string key)
    {
        var group = string.IsNullOrEmpty(key) ? null : KvAnimConfig.FindGroup(key);
        if (group is null) EngineLog.Error("UITools: no group animation " + key + KvAnimConfig.Why());
        return group;
    }

    /// <summary>Plays the group's nodes over the owners: owner i takes list node offset + i while there
    /// is one, the default node after that, the k-th default owner delayInterval × (k - 1) later.
    /// The longest length in seconds.</summary>
    public static float PlayZarvikGroupAnim(string key, SceneObject?[] animOwners, Vector3[]? targetsWorldPoss, int offset = 0)
    {
        var group = FindGroup(key);
        if (group is null) return 0f;
        ArgumentNullException.ThrowIfNull(animOwners);
        int n = animOwners.Length;
        int t = targetsWorldPoss?.Length ?? 0;
        var nodes = group.animNodes;
        int m = nodes?.Count ?? 0;
        var d = group.defaultAnim;
        // Without a default node, the list must hold at least one node per owner; otherwise
        // nothing is played and running tweens are left alone.
        if (d is null && m < n)
        {
            EngineLog.Error($"UITools: group animation {key} has no default node and {m} nodes for {n} objects");
            return 0f;
        }
        if (n == 0) return 0f;
        // Clearing is a pass of its own: if an object is listed twice, clearing inside the play
        // loop would kill the tween just started for its first entry.
        foreach (var owner in animOwners)
        {
            if (!EngineObject.Alive(owner)) continue;
            owner.Transform.KillTweens();
            TweenTools.CleanAllTween(owner);
        }
        int k = 0;
        float result = 0f;
        for (int i = 0; i < n; i++)
        {
            int index = offset + i;
            KvTAnimData? data;
            float nodeDelay;
            if (index >= 0 && index < m)
            {
                if (nodes![index] is not { } node) continue;
                data = node.animData;
                nodeDelay = node.delay;
            }
            else
            {
                // The count check above ignores offset, so this can still happen: with 3 nodes, 3
                // owners and offset 1, the last owner asks for index 3 and is skipped.
                if (d is null) continue;
                // Example with 2 nodes, 4 owners, offset 0, default delay 0.2 and interval 0.1:
                // owner 2 has k = 1 and waits 0.2 + 0 + 0.2 = 0.4, owner 3 has k = 2 and waits 0.2
                // + 0.1 + 0.2 = 0.5. List owners wait 0.2 plus their node's delay.
                k++;
                data = d.animData;
                nodeDelay = d.delay;
            }
            var owner = animOwners[i];
            // A null owner in the default range has already raised k, so it keeps its slot and the
            // owners after it do not move forward.
            if (owner is null || data is null) continue;
            // Owners beyond the end of the positions array, or all of them when it is null, get
            // the zero vector.
            var point = i < t ? targetsWorldPoss![i] : Vector3.Zero;
            // A group without a default node adds nothing for it.
            float delay = (d?.delay ?? 0f) + (d?.delayInterval ?? 0f) * Math.Max(k - 1, 0) + nodeDelay;
            result = MathF.Max(result, PlayZarvikTween(owner, data, point, delay));
        }
        return result;
    }

    /// <summary>
    /// Measures the list nodes only; the default node, its delay and its interval are not counted.
    /// An unknown group or one without a list gives 0.
    /// </summary>
    public static float GetZarvickGroupAnimTime(string key)
    {
        var group = FindGroup(key);
        if (group?.animNodes is not { } nodes) return 0f;
        float longest = 0f;
        foreach (var node in nodes)
            if (node?.animData is { } data) longest = MathF.Max(longest, KvAnimPlayer.GetDuration(data, node.delay));
        return longest;
    }

    /// <summary>
    /// Zero stands for an unknown key as well as for an empty list; only the unknown key logs an
    /// error.
    /// </summary>
    public static int GetZarvikGroupAnimLength(string key) => FindGroup(key)?.animNodes?.Count ?? 0;

    /// <summary>Lays the object's curve grid out again; nothing for an object without one.</summary>
    public static void GridCurve_Reposition(SceneObject? go)
    {
        if (EngineObject.Alive(go) && go.GetComponent<GridCurve>() is { } curve) curve.Reposition();
    }
}
