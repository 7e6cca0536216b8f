using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// After a drag ends the content glides to a target picked from the last drag delta (the move
/// power) instead of coasting on momentum, unless a centre-on-child component takes over.
/// </summary>
public partial class UIScrollView
{
    /// <summary>Last drag delta in screen pixels (written by the drag forwarder).</summary>
    public Vector2 mMovePower;

    public float slowActionStrength = 1f;

    /// <summary>Minimum move power per axis (pixels) that gives a slow move on that axis.</summary>
    public int momentumStartVal = 15;

    protected Vector3 slowMoveTarget;

    // The glide runs only towards a target a drag's end armed; wheel scrolling still coasts.
    private bool mSlowMoveArmed;

    private bool CenteringActive => centerOnChild is not null && centerOnChild.IsActiveAndEnabled;

    /// <summary>Switches the per-frame movement on or off from outside.</summary>
    public void SetShouldMove(bool shouldMove) => mShouldMove = shouldMove;

    /// <summary>Sets the glide target from <see cref="mMovePower"/>.</summary>
    public void ComputeSlowMoveTarget()
    {
        if (CenteringActive || HasNoContent) return;
        int x = 0, y = 0;
        if (CanMoveHorizontally && MathF.Abs(mMovePower.X) > momentumStartVal)
            x = (int)momentumAmount * (int)(0.5f * mMovePower.X);
        if (CanMoveVertically && MathF.Abs(mMovePower.Y) > momentumStartVal)
            y = (int)momentumAmount * (int)(0.5f * mMovePower.Y);
        slowMoveTarget = Transform.LocalPosition + new Vector3(x, y, 0f);
        mSlowMoveArmed = true;
    }

    /// <summary>One frame of the glide towards the target.</summary>
    public virtual void SlowMoveStep(float deltaTime)
    {
        var p = Transform.LocalPosition;
        var n = ToolkitHelpers.SpringLerp(p, slowMoveTarget, slowActionStrength, deltaTime);
        if ((n - slowMoveTarget).LengthSquared() < 0.01f)
        {
            mMomentum = Vector3.Zero;
            mScroll = 0f;
            n = slowMoveTarget;
            mSlowMoveArmed = false;
        }
        var d = n - p;
        if (IsBoundLimit && mPanel is not null)
        {
            var b = ContentBounds;
            var s = mPanel.ShiftedConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y), new Vector2(d.X, d.Y));
            // The side of the overshoot decides the sign, so a glide back inwards never jumps outwards.
            if (s.Length() > BoundLimitValue) d.X = d.X + s.X - MathF.Sign(s.X) * BoundLimitValue;
        }
        MoveRelative(d);
        if (restrictWithinPanel && mPanel is not null && mPanel.clipping != UIDrawCall.Clipping.None)
        {
            var b = ContentBounds;
            var c = mPanel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
            if (!CanMoveHorizontally) c.X = 0f;
            if (!CanMoveVertically) c.Y = 0f;
            if (c.LengthSquared() > 0.1f)
            {
                // The restriction that follows moves the content back: the glide ends here.
                mMomentum = Vector3.Zero;
                mScroll = 0f;
                mSlowMoveArmed = false;
            }
        }
    }

    // A glide a drag armed but never ran (the pointer rested before the release) would otherwise take
    // the wheel's turn and end at once on its stale target, swallowing the turn.
    partial void OnWheelTurned() => mSlowMoveArmed = false;

    partial void MomentumStep(float deltaTime, ref bool handled)
    {
        mEndCheckPending = true;
        if (CenteringActive || !mSlowMoveArmed) return;
        SlowMoveStep(deltaTime);
        handled = true;
    }
}
