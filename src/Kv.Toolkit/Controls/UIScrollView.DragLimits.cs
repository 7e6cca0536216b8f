using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Caps how far a drag or a glide may carry the content past the panel's edge (x axis), and
/// keeps a view without content still.</summary>
public partial class UIScrollView
{
    public bool IsBoundLimit;

    /// <summary>Allowed overshoot in the content's local units.</summary>
    public int BoundLimitValue = 400;

    /// <summary>No widget below the view: there is nothing to scroll and no edge to spring back to.</summary>
    public bool HasNoContent
    {
        get
        {
            var size = ContentBounds.size;
            return size.X == 0f && size.Y == 0f;
        }
    }

    partial void DragMove(Vector3 offset, ref bool handled)
    {
        if (HasNoContent)
        {
            handled = true;
            mMomentum = Vector3.Zero;
            return;
        }
        if (!IsBoundLimit || mPanel is null) return;
        handled = true;
        var t = Transform;
        var local = t.InverseTransformPoint(offset) - t.InverseTransformPoint(Vector3.Zero);
        var b = ContentBounds;
        var min = new Vector2(b.min.X, b.min.Y);
        var max = new Vector2(b.max.X, b.max.Y);
        var after = mPanel.ShiftedConstrainOffset(min, max, new Vector2(local.X, local.Y));
        var now = mPanel.CalculateConstrainOffset(min, max);
        if (after.Length() <= BoundLimitValue)
        {
            MoveAbsolute(offset);
        }
        else if (now.Length() > BoundLimitValue)
        {
            MoveAbsolute(offset * 0.01f);
            mMomentum *= 0.01f;
        }
        else
        {
            // Land exactly limit + 50 beyond the edge the drag is crossing (the side of the overshoot).
            float side = after.X >= 0f ? 1f : -1f;
            float moveX = local.X + after.X - side * (BoundLimitValue + 50f);
            MoveRelative(new Vector3(moveX, 0f, 0f));
        }
    }
}
