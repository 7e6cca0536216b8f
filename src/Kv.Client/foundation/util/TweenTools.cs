using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;
using Kv.Tweens.Paths;

namespace Kv.Client.Core;

/// <summary>One-call starters of the toolkit's tweens and of the path-tween package's moves and
/// turns, for the scripts. A starter reuses the object's tween component of its kind and adds one
/// only when there is none. Declared in the order the scripts' binding registers them. Main thread only.</summary>
public sealed class TweenTools
{
    /// <summary>The points the next path move follows, shared by all scripts.</summary>
    public static readonly List<Vector3> pathPoints = new();

    // The methods of the moved object's path-tween event receiver that the package calls back.
    private const string StartMethod = "OnStart", UpdateMethod = "OnUpdate", CompleteMethod = "OnComplete";

    private static T TweenOf<T>(SceneObject go) where T : UITweener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    private static UIWidget FirstWidget(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIWidget>() ?? throw new InvalidOperationException($"\"{go.Name}\" has no widget to size");
    }

    /// <summary>Puts the object at from (world or local), then moves it to to.</summary>
    private static void PlaceAndMove(SceneObject go, Vector3 from, Vector3 to, bool world, float duration, float delay)
    {
        if (world) Require(go).Transform.Position = from;
        else Require(go).Transform.LocalPosition = from;
        BeginTweenPosition(go, from, to, world, duration, delay);
    }

    private static SceneObject Require(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go;
    }

    private static Dictionary<string, object?> Arguments(string? ease, float duration, float delay) => PathTween.Hash(
        PathTweenArgs.EaseType, string.IsNullOrEmpty(ease) ? PathEaseNames.Default : ease,
        PathTweenArgs.Time, duration,
        PathTweenArgs.Delay, delay);

    private static void AddEvents(Dictionary<string, object?> args, SceneObject moved, bool start, bool update, bool complete)
    {
        if (start) AddEvent(args, PathTweenArgs.OnStart, PathTweenArgs.OnStartTarget, PathTweenArgs.OnStartParams, StartMethod, moved);
        if (update) AddEvent(args, PathTweenArgs.OnUpdate, PathTweenArgs.OnUpdateTarget, PathTweenArgs.OnUpdateParams, UpdateMethod, moved);
        if (complete) AddEvent(args, PathTweenArgs.OnComplete, PathTweenArgs.OnCompleteTarget, PathTweenArgs.OnCompleteParams, CompleteMethod, moved);
    }

    private static void AddEvent(Dictionary<string, object?> args, string method, string target, string parameter, string name, SceneObject moved)
    {
        args[method] = name;
        args[target] = moved;
        args[parameter] = moved;
    }

    /// <summary>Disables every toolkit tween on the object itself (its children keep theirs).</summary>
    public static void CleanAllTween(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var tween in go.GetComponents<UITweener>()) tween.Enabled = false;
    }

    public static void BeginTweenPosition(SceneObject go, Vector3 from, Vector3 to, bool isWorld, float duration, float delay)
    {
        var tween = TweenOf<TweenPosition>(go);
        tween.value = from;
        tween.delay = delay;
        tween.worldSpace = isWorld;
        TweenPosition.Begin(go, duration, to, isWorld).from = from;
    }

    public static void PositionWorld(SceneObject go, float x1, float y1, float x2, float y2, float duration) =>
        PositionWorldWD(go, x1, y1, x2, y2, duration, 0f);

    public static void PositionWorldWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay) =>
        PlaceAndMove(go, new Vector3(x1, y1, 0f), new Vector3(x2, y2, 0f), true, duration, delay);

    public static void PositionLocal(SceneObject go, float x1, float y1, float x2, float y2, float duration) =>
        PositionLocalWD(go, x1, y1, x2, y2, duration, 0f);

    public static void PositionLocalWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay) =>
        PlaceAndMove(go, new Vector3(x1, y1, 0f), new Vector3(x2, y2, 0f), false, duration, delay);

    public static void PositionWorldTo(SceneObject go, float x, float y, float duration) => PositionWorldToWD(go, x, y, duration, 0f);

    public static void PositionWorldToWD(SceneObject go, float x, float y, float duration, float delay) =>
        BeginTweenPosition(go, Require(go).Transform.Position, new Vector3(x, y, 0f), true, duration, delay);

    public static void PositionLocalTo(SceneObject go, float x, float y, float duration) => PositionLocalToWD(go, x, y, duration, 0f);

    public static void PositionLocalToWD(SceneObject go, float x, float y, float duration, float delay) =>
        BeginTweenPosition(go, Require(go).Transform.LocalPosition, new Vector3(x, y, 0f), false, duration, delay);

    public static void PositionWorldToObject(SceneObject go, SceneObject to, float duration, float delay) =>
        BeginTweenPosition(go, Require(go).Transform.Position, Require(to).Transform.Position, true, duration, delay);

    public static void PositionLocalToObject(SceneObject go, SceneObject to, float duration, float delay) =>
        BeginTweenPosition(go, Require(go).Transform.LocalPosition, Require(to).Transform.LocalPosition, false, duration, delay);

    public static void AddITweenPathPoint(Vector3 point) => pathPoints.Add(point);

    public static void ClearITweenPathPoint() => pathPoints.Clear();

    public static void BeginTweenWidth(SceneObject go, int from, int to, float duration, float delay = 0f)
    {
        var widget = FirstWidget(go);
        var tween = TweenOf<TweenWidth>(go);
        tween.value = from;
        tween.delay = delay;
        TweenWidth.Begin(widget, duration, to).from = from;
    }

    public static void BeginTweenHeight(SceneObject go, int from, int to, float duration, float delay = 0f)
    {
        var widget = FirstWidget(go);
        var tween = TweenOf<TweenHeight>(go);
        tween.value = from;
        tween.delay = delay;
        TweenHeight.Begin(widget, duration, to).from = from;
    }

    /// <summary>Moves the object along a copy of the path points taken now.</summary>
    public static void AddITweenMove(SceneObject moveObject, float duration, float delayTime, bool isLocal, string? itEaseTypeStr,
        bool addOnStartEvent = false, bool addOnUpdateEvent = false, bool addOnCompleteEvent = false)
    {
        var args = Arguments(itEaseTypeStr, duration, delayTime);
        args[PathTweenArgs.Path] = pathPoints.ToArray();
        args[PathTweenArgs.IsLocal] = isLocal;
        AddEvents(args, moveObject, addOnStartEvent, addOnUpdateEvent, addOnCompleteEvent);
        PathTween.MoveTo(moveObject, args);
    }

    /// <summary>Turns the object by amount (Euler degrees) on top of its rotation.</summary>
    public static void AddITweenRotateAdd(SceneObject moveObject, float duration, float delayTime, bool isLocal, Vector3 amount,
        string? itEaseTypeStr, bool addOnStartEvent = false, bool addOnUpdateEvent = false, bool addOnCompleteEvent = false)
    {
        var args = Arguments(itEaseTypeStr, duration, delayTime);
        args[PathTweenArgs.IsLocal] = isLocal;
        args[PathTweenArgs.Amount] = amount;
        AddEvents(args, moveObject, addOnStartEvent, addOnUpdateEvent, addOnCompleteEvent);
        PathTween.RotateAdd(moveObject, args);
    }

    public static void iTweenStop(SceneObject target) => PathTween.Stop(target);

    public static void BeginTweenScale(SceneObject go, Vector3 from, Vector3 to, float duration, float delay)
    {
        var tween = TweenOf<TweenScale>(go);
        tween.Enabled = true;
        tween.value = from;
        tween.delay = delay;
        TweenScale.Begin(go, duration, to).from = from;
    }

    public static void ScaleToOne(SceneObject go, float duration) => ScaleToOneWD(go, duration, 0f);

    public static void ScaleToOneWD(SceneObject go, float duration, float delay) =>
        BeginTweenScale(go, Require(go).Transform.LocalScale, Vector3.One, duration, delay);

    public static void ScaleToZero(SceneObject go, float duration) => ScaleToZeroWD(go, duration, 0f);

    public static void ScaleToZeroWD(SceneObject go, float duration, float delay) =>
        BeginTweenScale(go, Require(go).Transform.LocalScale, Vector3.Zero, duration, delay);

    /// <summary>From (x1, y1, 0) to (x2, y2, 0): the z scale is 0, as the scripts expect.</summary>
    public static void Scale(SceneObject go, float x1, float y1, float x2, float y2, float duration) =>
        ScaleWD(go, x1, y1, x2, y2, duration, 0f);

    public static void ScaleWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay) =>
        BeginTweenScale(go, new Vector3(x1, y1, 0f), new Vector3(x2, y2, 0f), duration, delay);

    public static void ScaleTo(SceneObject go, float x, float y, float duration) => ScaleToWD(go, x, y, duration, 0f);

    public static void ScaleToWD(SceneObject go, float x, float y, float duration, float delay) =>
        BeginTweenScale(go, Require(go).Transform.LocalScale, new Vector3(x, y, 0f), duration, delay);

    public static void ScaleToObject(SceneObject go, SceneObject to, float duration, float delay) =>
        BeginTweenScale(go, Require(go).Transform.LocalScale, Require(to).Transform.LocalScale, duration, delay);

    public static void BeginTweenAlpha(SceneObject go, float from, float to, float duration, float delay)
    {
        var tween = TweenOf<TweenAlpha>(go);
        tween.value = from;
        tween.delay = delay;
        TweenAlpha.Begin(go, duration, to, delay).from = from;
    }

    public static void BeginTweenRotation(SceneObject go, Quaternion from, Quaternion to, float duration, float delay)
    {
        var tween = TweenOf<TweenRotation>(go);
        tween.value = from;
        tween.delay = delay;
        TweenRotation.Begin(go, duration, to).from = RotationMath.ToEuler(from);
    }

    public static void Rotation(SceneObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration) =>
        RotationWD(go, x1, y1, z1, x2, y2, z2, duration, 0f);

    public static void RotationWD(SceneObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration, float delay) =>
        BeginTweenRotation(go, RotationMath.Euler(x1, y1, z1), RotationMath.Euler(x2, y2, z2), duration, delay);

    public static void RotatioTo(SceneObject go, float x2, float y2, float z2, float duration) =>
        BeginTweenRotation(go, Require(go).Transform.LocalRotation, RotationMath.Euler(x2, y2, z2), duration, 0f);

    public static void RotationXWD(SceneObject go, float x1, float x2, float duration, float delay) =>
        BeginTweenRotation(go, RotationMath.Euler(x1, 0f, 0f), RotationMath.Euler(x2, 0f, 0f), duration, delay);

    public static void RotationXToWD(SceneObject go, float x2, float duration, float delay) =>
        BeginTweenRotation(go, Require(go).Transform.LocalRotation, RotationMath.Euler(x2, 0f, 0f), duration, delay);

    public static void RotationYWD(SceneObject go, float y1, float y2, float duration, float delay) =>
        BeginTweenRotation(go, RotationMath.Euler(0f, y1, 0f), RotationMath.Euler(0f, y2, 0f), duration, delay);

    public static void RotationYToWD(SceneObject go, float angle, float duration, float delay) =>
        BeginTweenRotation(go, Require(go).Transform.LocalRotation, RotationMath.Euler(0f, angle, 0f), duration, delay);

    public static void RotationZWD(SceneObject go, float z1, float z2, float duration, float delay) =>
        BeginTweenRotation(go, RotationMath.Euler(0f, 0f, z1), RotationMath.Euler(0f, 0f, z2), duration, delay);

    public static void RotationZToWD(SceneObject go, float z2, float duration, float delay) =>
        BeginTweenRotation(go, Require(go).Transform.LocalRotation, RotationMath.Euler(0f, 0f, z2), duration, delay);

    public static void BeginTweenFill(SceneObject go, float from, float to, float duration, float delay = 0f)
    {
        var tween = TweenOf<TweenFill>(go);
        tween.value = from;
        tween.delay = delay;
        TweenFill.Begin(go, duration, to).from = from;
    }

    public static void BeginTweenColor(SceneObject go, Color from, Color to, float duration, float delay = 0f)
    {
        var tween = TweenOf<TweenColor>(go);
        tween.value = from;
        tween.delay = delay;
        TweenColor.Begin(go, duration, to).from = from;
    }
}
