/*
 * Moves an object between two points, in local or world space. The flag mWorldSpace decides which
 * position value reads and writes, so from and to must be in that same space.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Moves its object from one position to another (local space, or world space).</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    [TemplateField] protected bool mWorldSpace;

    public bool worldSpace
    {
        get => mWorldSpace;
        set => mWorldSpace = value;
    }

    public Vector3 value
    {
        get => mWorldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (mWorldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    /// <summary>
    /// The factor is not clamped here: an animationCurve returning 1.2 on a move from 0 to 100
    /// gives 120.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        // Must come before value is read, or from would be taken in the space left by an earlier
        // use of this tween.
        comp.worldSpace = worldSpace;
        comp.from = comp.value;
        comp.to = pos;
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
