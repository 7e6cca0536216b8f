/*
 * Steps a value from one transform to another over a given time and reports each step through a
 * callback, without moving anything itself. Both MoveUnclamped overloads start the same iterator
 * on a shared component, which is created on first use and again if it has been destroyed. The
 * caller's end action runs last, whether the move finished, was stopped or could not start.
 */
using System.Collections;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Runs timed moves between two transforms as frame-stepped tasks of one self-creating component.
/// Each pass hands the interpolated position and rotation to the caller, which applies them; the
/// last call always delivers the end transform, also after a stop.
/// </summary>
public sealed class AnimationTool : Behaviour
{
    private const string HolderName = "AnimationTool";
    private const string MissingTransformText = "AnimationTool: a move needs both transforms; it ends at once";

    private static AnimationTool? _instance;

    private static AnimationTool instance
    {
        get
        {
            if (!Alive(_instance))
            {
                var holder = new SceneObject(HolderName);
                _instance = holder.AddComponent<AnimationTool>();
                KeepAcrossSceneLoads(holder);
            }
            return _instance;
        }
    }

    public static FrameTask MoveUnclamped(StopMovingHandler stopHandler, Transform? point1, Transform? point2, float movingTime,
        MovingHandler? moving = null, Action? end = null, AnimationCurve? moveCurve = null)
    {
        // Checked here and not in the iterator, whose body would run only once the task is
        // stepped.
        ArgumentNullException.ThrowIfNull(stopHandler);
        return instance.StartTask(MovePointUnclamped(stopHandler, point1, point2, movingTime, moving, end, moveCurve));
    }

    public static FrameTask MoveUnclamped(Transform? point1, Transform? point2, float movingTime,
        MovingHandler? moving = null, Action? end = null, AnimationCurve? moveCurve = null) =>
        instance.StartTask(MovePointUnclamped(null, point1, point2, movingTime, moving, end, moveCurve));

    private static IEnumerator MovePointUnclamped(StopMovingHandler? stopHandler, Transform? point1, Transform? point2, float movingTime,
        MovingHandler? moving, Action? end, AnimationCurve? moveCurve)
    {
        // With a transform missing, the end action still runs, so a caller waiting for it is not
        // left hanging, but the moving callback gets no call.
        if (!Alive(point1) || !Alive(point2))
        {
            EngineLog.Error(MissingTransformText);
            end?.Invoke();
            yield break;
        }
        var wait = Wait.EndOfFrame;
        float elapsed = 0f;
        // A time of zero or less skips the loop, so the division below never sees zero and the
        // stop handler isn't asked.
        while (elapsed < movingTime && (stopHandler is null || !stopHandler()))
        {
            float u = elapsed / movingTime;
            if (moveCurve is not null) u = moveCurve.Evaluate(u);
            // Positions are read afresh on each pass, so the path follows end points that are
            // themselves moving.
            var p1 = point1.Position;
            var p2 = point2.Position;
            // A curve may return values outside 0 to 1 and overshoot: from X 2 to X 6, u = 1.25
            // gives 7.
            var position = new System.Numerics.Vector3(p1.X + u * (p2.X - p1.X), p1.Y + u * (p2.Y - p1.Y), p1.Z + u * (p2.Z - p1.Z));
            var rotation = RotationMath.NlerpUnclamped(point1.Rotation, point2.Rotation, u);
            moving?.Invoke(elapsed, position, rotation);
            elapsed += FrameClock.DeltaTime;
            yield return wait;
        }
        // With a time of 1 and frames of 0.4, the callback gets 0, 0.4 and 0.8 from the loop, then
        // exactly 1 here.
        moving?.Invoke(movingTime, point2.Position, point2.Rotation);
        end?.Invoke();
    }
}
