/*
 * Checks a description as a whole, then starts one tween per playable entry and returns the time
 * at which the last entry ends. The keyed Play looks the description up and hands it to the other
 * overload, where CanPlay validates it and resolves the children before the loops start anything.
 * PlayPath and PlayTween build the tweens, and both pass them through Started, which applies delay
 * and ease and records them in the running list. That list is what OnDestroy kills. Playing again
 * does not stop earlier tweens that are still active.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;
using Kv.Tweens;

namespace Kv.Client.Ui;

/// <summary>Plays a data-described animation (<see cref="KvTAnimData"/>) on its object and named
/// children through the tween library and tells how long it lasts. A description that cannot play
/// whole (a tween without a positive duration, a child that is not there) is refused with a logged
/// reason and plays nothing. The tweens it starts die with the player.</summary>
public sealed class KvAnimPlayer : Behaviour
{
    public string animkey = string.Empty;
    public Transform? target;
    public Vector3 targetWorldPos;
    public AnimPlayState playState = AnimPlayState.None;
    /// <summary>
    /// Children by path, compared case-sensitively; GetChild looks an entry up again once its
    /// object has been destroyed.
    /// </summary>
    public readonly Dictionary<string, SceneObject> childCache = new(StringComparer.Ordinal);
    /// <summary>
    /// The delay of the current Play call, which Started adds to each entry's own delay, so it must
    /// be set before any tween is built.
    /// </summary>
    public float baseDelay;

    // The tweens this player started and has not yet seen die.
    private readonly List<Tween> running = new(8);
    /// <summary>
    /// Children of the description being started, in the order of childAnims, so index i belongs to
    /// childAnims[i]. CanPlay fills it and Play reads it straight after.
    /// </summary>
    private readonly List<SceneObject> resolved = new(4);

    /// <summary>Plays the description of the key after the delay; its length in seconds, 0 when there is none.</summary>
    public float Play(string key, float delay)
    {
        playState = AnimPlayState.Playing;
        animkey = key ?? string.Empty;
        var data = string.IsNullOrEmpty(key) ? null : KvAnimConfig.FindAnimation(key);
        if (data is null)
        {
            AppLogger.Error($"KvAnimPlayer on \"{Name}\": no tween animation \"{key}\"{KvAnimConfig.Why()}");
            return 0f;
        }
        return Play(data, delay);
    }

    /// <summary>
    /// Returns the latest end among the entries, not their sum: with a delay of 1, an entry of 0.5
    /// s delayed by 0.2 s ends at 1.7. A null or refused description gives 0.
    /// </summary>
    public float Play(KvTAnimData? data, float delay)
    {
        if (data is null)
        {
            AppLogger.Error($"KvAnimPlayer on \"{Name}\": no tween animation to play");
            return 0f;
        }
        if (!CanPlay(data))
            return 0f;
        // Dropping dead tweens here keeps the list from growing with every replay, while active
        // ones stay tracked.
        ForgetFinished();
        baseDelay = delay;
        // The local point the next path is laid from. All entries are started in this one call, so
        // the transform has not moved yet; a path without isEndPath hands on its last point so
        // that the following one continues there.
        var position = Transform.LocalPosition;
        float total = 0f;
        foreach (var entry in data.anims)
        {
            if (entry.animationType == KvTAnimData.PathType)
                position = PlayPath(entry, position);
            else
                PlayTween(entry, SceneObject);
            total = MathF.Max(total, entry.duration + entry.delay + delay);
        }
        for (int i = 0; i < data.childAnims.Count; i++)
        {
            // The lookup by index relies on CanPlay having succeeded for this same description,
            // since it adds exactly one child per entry.
            var entry = data.childAnims[i];
            PlayTween(entry, resolved[i]);
            total = MathF.Max(total, entry.duration + entry.delay + delay);
        }
        return total;
    }

    /// <summary>Checks the whole description before anything starts and resolves its children.</summary>
    private bool CanPlay(KvTAnimData data)
    {
        // Problem accepts null lists but the loops in Play do not, so missing lists become empty
        // ones on the description itself.
        data.anims ??= new();
        data.childAnims ??= new();
        var problem = data.Problem();
        resolved.Clear();
        if (problem is null)
        {
            foreach (var entry in data.childAnims)
            {
                // A missing child ends the check before any tween exists, so a description is not
                // left half started for this reason.
                var child = GetChild(entry.childPath);
                if (child is null)
                {
                    problem = $"no child \"{entry.childPath}\"";
                    break;
                }
                resolved.Add(child);
            }
        }
        if (problem is null)
            return true;
        resolved.Clear();
        AppLogger.Error($"KvAnimPlayer on \"{Name}\": tween animation \"{data.id}\" refused: {problem}");
        return false;
    }

    /// <summary>The child at the path below the player (remembered once found); none, with an error, when missing.</summary>
    public SceneObject? GetChild(string path)
    {
        // A null path is looked up as the empty string, which is never stored, because an empty
        // path finds no child below.
        if (childCache.TryGetValue(path ?? string.Empty, out var cached) && EngineObject.Alive(cached))
            return cached;
        var found = string.IsNullOrEmpty(path) ? null : Transform.Find(path)?.SceneObject;
        if (found is null)
        {
            AppLogger.Error($"KvAnimPlayer on \"{Name}\": no child at \"{path}\"");
            return null;
        }
        childCache[path!] = found;
        return found;
    }

    /// <summary>
    /// A living target wins over the fixed point. The position is read when a tween is built and
    /// passed on as a value, so later movement of the target does not change that tween's end.
    /// </summary>
    private Vector3 TargetPoint => EngineObject.Alive(target) ? target.Position : targetWorldPos;

    /// <summary>
    /// Local tweens need coordinates relative to the parent; without a parent, world and local
    /// space are the same.
    /// </summary>
    private Vector3 ToParentSpace(Vector3 world) =>
        Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;

    private Vector3 PlayPath(KvTAnimData.Data entry, Vector3 position)
    {
        var wps = entry.wps;
        if (wps is null || wps.Length == 0)
            return position;
        // The first waypoint is only the origin of the others, so n waypoints give n - 1 points.
        // From position (100,0,0), the waypoints (10,0,0), (15,0,0), (15,5,0) become (105,0,0),
        // (105,5,0). A single waypoint gives an empty path, and no tween starts.
        var path = new Vector3[wps.Length - 1];
        for (int j = 0; j < path.Length; j++)
            path[j] = wps[j + 1] - wps[0] + position;
        if (entry.isEndPath)
        {
            var end = ToParentSpace(TargetPoint);
            // Recalculate has the whole curve rebuilt from the waypoints, the start and the
            // target; the other mode keeps the shifted points and replaces only the last one with
            // the target.
            if (entry.wpsMode == WaypointMode.Recalculate)
                path = PathCurve.Bend(wps, position, end).ToArray();
            else if (path.Length > 0)
                path[^1] = end;
        }
        else if (path.Length > 0)
        {
            position = path[^1];
        }
        if (path.Length > 0)
            Started(Transform.TweenLocalPath(path, entry.duration, PathType.Linear, PathMode.Full3D, 10), entry);
        return position;
    }

    private void PlayTween(KvTAnimData.Data entry, SceneObject o)
    {
        // The tweens act on the given object, which is the player's own for anims and a resolved
        // child for childAnims.
        var t = o.Transform;
        switch (entry.animationType)
        {
            // With isEndPath a move goes to the target point and ignores endValue, whereas a local
            // move adds endValue to the target point.
            case KvTAnimData.MoveType:
                Started(t.TweenMove(entry.isEndPath ? TargetPoint : entry.endValue, entry.duration), entry);
                break;
            case KvTAnimData.LocalMoveType:
                var world = (entry.isEndPath ? TargetPoint : Transform.Position) + entry.endValue;
                Started(t.TweenLocalMove(ToParentSpace(world), entry.duration), entry);
                break;
            case KvTAnimData.RotateType:
                Started(t.TweenRotate(entry.endValue, entry.duration, (RotateMode)entry.rotateMode), entry);
                break;
            case KvTAnimData.LocalRotateType:
                Started(t.TweenLocalRotate(entry.endValue, entry.duration, (RotateMode)entry.rotateMode), entry);
                break;
            case KvTAnimData.ScaleType:
                var scale = Started(t.TweenScale(entry.endValue, entry.duration), entry);
                if (entry.normalize)
                    scale.OnComplete(() => Transform.LocalScale = Vector3.One);
                break;
            case KvTAnimData.FadeType:
                var widget = o.GetComponent<UIWidget>();
                if (widget is null)
                {
                    // Fading works on a widget's alpha, so an object without a widget is given one
                    // first.
                    widget = o.AddComponent<UIWidget>();
                    widget.MarkAsChanged();
                }
                var faded = widget;
                // The end alpha is the Z component of endValue. The widget is set as the tween's
                // target because the tween itself only sees two delegates.
                Started(Tweening.Fade(() => faded.alpha, a => faded.alpha = a, entry.endValue.Z, entry.duration).SetTarget(faded), entry);
                break;
            // Path entries in childAnims also arrive here, since only the loop over anims sends
            // that type to PlayPath.
            default:
                AppLogger.Error($"KvAnimPlayer on \"{Name}\": tween type {entry.animationType} is not played");
                break;
        }
    }

    /// <summary>
    /// Each tween must pass through here, or it would miss its delay and ease and would not be
    /// killed with the player.
    /// </summary>
    private T Started<T>(T tween, KvTAnimData.Data entry) where T : Tween
    {
        // An entry delay of 0.2 and a base delay of 1 make the tween wait 1.2 s, the same sum that
        // Play uses for the total.
        tween.SetDelay(entry.delay + baseDelay).SetRelative(entry.isRelative);
        if (entry.easeType == KvTAnimData.CurveEase)
            tween.SetEase(entry.easeCurve!);
        else
            tween.SetEase(Enum.IsDefined((Ease)entry.easeType) ? (Ease)entry.easeType : Ease.Default);
        running.Add(tween);
        return tween;
    }

    /// <summary>
    /// Walks from the end so that a removal does not shift entries still to be visited.
    /// </summary>
    private void ForgetFinished()
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (!running[i].IsActive) running.RemoveAt(i);
    }

    /// <summary>Tweens of this player still alive.</summary>
    public int RunningTweenCount
    {
        get
        {
            ForgetFinished();
            return running.Count;
        }
    }

    protected override void OnDestroy()
    {
        // None of its tweens may outlive the player or call back into it.
        foreach (var tween in running) tween.Kill();
        running.Clear();
        childCache.Clear();
    }

    /// <summary>Takes or adds the player on the object and plays the key at once.</summary>
    public static float PlayOnObject(SceneObject obj, string key)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Reusing an existing player keeps its earlier tweens tracked in one list.
        var player = obj.GetComponent<KvAnimPlayer>() ?? obj.AddComponent<KvAnimPlayer>();
        return player.Play(key, 0f);
    }

    /// <summary>The length of the key's description after the delay, without playing it.</summary>
    public static float GetDuration(string key, float delay)
    {
        var data = string.IsNullOrEmpty(key) ? null : KvAnimConfig.FindAnimation(key);
        if (data is null)
        {
            AppLogger.Error($"KvAnimPlayer: no tween animation \"{key}\"{KvAnimConfig.Why()}");
            return 0f;
        }
        return GetDuration(data, delay);
    }

    /// <summary>
    /// Uses the same sum as Play but neither validates the entries nor looks for children, so it
    /// also gives a length for a description Play would refuse.
    /// </summary>
    public static float GetDuration(KvTAnimData data, float delay)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Starting from the delay means a description without entries lasts just the delay here,
        // while Play returns 0 for it.
        float total = delay;
        if (data.anims is not null)
            foreach (var e in data.anims) total = MathF.Max(total, e.duration + e.delay + delay);
        if (data.childAnims is not null)
            foreach (var e in data.childAnims) total = MathF.Max(total, e.duration + e.delay + delay);
        return total;
    }
}
