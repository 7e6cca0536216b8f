using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A slider on the item may claim a drag by its direction; the last drag delta becomes the scroll
/// view's move power and the end of a drag starts its slow move.
/// </summary>
public partial class UIDragScrollView
{
    public UISlider? slider;

    protected Vector2 lastDragDelta;

    public const float HORIZON_VERTICAL_THRESHOLD = 45.0f;

    /// <summary>Whether the drag's direction suits what the scroll view can move along.</summary>
    public bool DragVaild(UIScrollView? view, Vector2 delta)
    {
        if (view is null || delta == Vector2.Zero) return false;
        float angle = MathF.Atan(delta.Y / delta.X) * (180f / MathF.PI);
        bool nearHorizontal = angle >= -HORIZON_VERTICAL_THRESHOLD && angle <= HORIZON_VERTICAL_THRESHOLD;
        return nearHorizontal ? view.CanMoveHorizontally : view.CanMoveVertically;
    }

    partial void BeforeDragForward(Vector2 delta, ref bool forward)
    {
        if (slider is not null && slider.DragVaild(delta)) forward = false;
    }

    partial void AfterDragForward(Vector2 delta)
    {
        scrollView!.mMovePower = delta;
        lastDragDelta = delta;
    }

    partial void OnDragEnded() => StartSlowMove(scrollView);

    partial void OnReleasedByDisable(UIScrollView released) => StartSlowMove(released);

    private void StartSlowMove(UIScrollView? view)
    {
        if (view is null) return;
        view.mMovePower = lastDragDelta;
        view.ComputeSlowMoveTarget();
    }
}
