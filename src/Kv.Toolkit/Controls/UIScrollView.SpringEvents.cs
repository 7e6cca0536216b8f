using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Events for the scripts: which way a pull was sprung back, which end the content reached when it
/// stopped, and every movement.
/// </summary>
public partial class UIScrollView
{
    public enum SpringDirection { Non = 0, Forward = 1, Back = 2 }
    public enum ContentEnd { Non = 0, Head = 1, Tail = 2 }

    /// <summary>Which end of the content a spring-back or a stop concerns: a pull beyond the head (the
    /// top of a vertical list, the left of a horizontal one) is <see cref="ContentEnd.Head"/>.</summary>
    public delegate void OnSpringDirectionNotification(ContentEnd end);

    /// <summary>Fraction of the view size within which the content counts as at an end.</summary>
    public static float endThreshold = 0.15f;

    public OnSpringDirectionNotification? onSpringDirection;

    /// <summary>Raised with the end reached when movement stops at an end.</summary>
    public OnSpringDirectionNotification? onContentGoToEnd;

    public OnDragNotification? onMoving;

    public ContentEnd contentEnd = ContentEnd.Non;

    // Set by a drag step or a coasting frame: the next stop asks where the content ended.
    private bool mEndCheckPending;

    partial void OnScrollbarsUpdating() => onMoving?.Invoke();

    partial void OnPressChanged(bool pressed)
    {
        if (pressed && smoothDragStart) contentEnd = ContentEnd.Non;
    }

    partial void OnPressHandled(bool pressed)
    {
        if (!pressed) return;
        mSlowMoveArmed = false;
        mEndCheckPending = false;
        if (refreshIndicator is not null) IndicatorTween().Enabled = false;
    }

    partial void OnReleasedAfterRestrict(bool dragStarted, bool movedBack)
    {
        if (!dragStarted || !movedBack || onSpringDirection is null) return;
        var c = ContentConstrainOffset();
        if (CanMoveVertically)
        {
            float h = pullThreshold * Screen.Height;
            if (c.Y > h)
            {
                if (refreshIndicator is not null)
                {
                    var tw = IndicatorTween();
                    tw.from = Vector3.Zero;
                    tw.to = new Vector3(0f, 0f, -360f);
                    tw.style = UITweener.Style.Loop;
                    tw.ResetToBeginning();
                    tw.PlayForward();
                }
                onSpringDirection(ContentEnd.Head);
            }
            else if (c.Y < -h) onSpringDirection(ContentEnd.Tail);
        }
        else
        {
            float w = pullThreshold * Screen.Width;
            if (c.X > w) onSpringDirection(ContentEnd.Tail);
            else if (c.X < -w) onSpringDirection(ContentEnd.Head);
        }
    }

    partial void MovementStopping(ref bool handled)
    {
        if (RefreshWhileSpringing())
        {
            handled = true;
            return;
        }
        if (mEndCheckPending)
        {
            mEndCheckPending = false;
            contentEnd = GetContentEnd();
        }
        bool canMove = movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f)
            ? shouldMoveHorizontally : shouldMoveVertically;
        if (canMove && contentEnd != ContentEnd.Non) RaiseContentGoToEnd(contentEnd);
    }

    /// <summary>How far the content reaches past the view on that side, as a fraction of the view size
    /// (1 when it fits in the view; 0 for movements other than horizontal or vertical).</summary>
    public float GetEndDistance(SpringDirection direction)
    {
        if (mPanel is null || movement is not (Movement.Horizontal or Movement.Vertical)) return 0f;
        bool vertical = movement == Movement.Vertical;
        var view = mPanel.GetViewSize();
        var clip = mPanel.finalClipRegion;
        float viewSize = vertical ? view.Y : view.X;
        float h = (MathUtil.RoundToInt(viewSize) & ~1) / 2f;
        if (mPanel.clipping == UIDrawCall.Clipping.SoftClip) h -= vertical ? mPanel.clipSoftness.Y : mPanel.clipSoftness.X;
        var b = ContentBounds;
        float extent = vertical ? b.size.Y : b.size.X;
        // A view of no size measures nothing: the content counts as fitting.
        if (2f * h >= extent || h <= 0f) return 1f;
        if (vertical)
            return direction == SpringDirection.Back ? (clip.Y - h - b.min.Y) / (2f * h) : (b.max.Y - (clip.Y + h)) / (2f * h);
        return direction == SpringDirection.Back ? (b.max.X - (clip.X + h)) / (2f * h) : (clip.X - h - b.min.X) / (2f * h);
    }

    public ContentEnd GetContentEnd()
    {
        if (GetEndDistance(SpringDirection.Forward) < endThreshold) return ContentEnd.Head;
        if (GetEndDistance(SpringDirection.Back) < endThreshold) return ContentEnd.Tail;
        return ContentEnd.Non;
    }

    public void RaiseContentGoToEnd(ContentEnd end) => onContentGoToEnd?.Invoke(end);
}
