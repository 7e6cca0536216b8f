/*
 * Scales an object from its current local scale to a given one, and can have a table above it lay
 * itself out again as the size changes.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Scales its object from one local scale to another.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
    public bool updateTable;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from * (1f - factor) + to * factor;
        // The search starts at the parent, so a table on this object itself is passed over; it is
        // repeated at every sample while updateTable is on.
        if (updateTable) ToolkitHelpers.FindInParents<UITable>(Transform.Parent)?.SetRepositionNow(true);
    }

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        comp.from = comp.value;
        comp.to = scale;
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
