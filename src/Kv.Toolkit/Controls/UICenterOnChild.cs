/*
 * Finds the active child nearest the centre of a scroll view's panel and springs the panel so that
 * this child lands in the middle. Recenter locates the scroll view among the parents, registers
 * this component with it and chooses the child; the private CenterOn works out the offset and
 * hands the motion to SpringPanel. The public CenterOn skips the search and centres a given child.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Put on the content of a scroll view: after a drag it springs the child nearest the panel's centre into the centre.</summary>
public class UICenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(SceneObject centeredObject);

    public float springStrength = 8f;

    /// <summary>Drag distance (panel units) past which the next child is centred even if it is not the nearest (0: off).</summary>
    public float nextPageThreshold;

    public SpringPanel.OnFinished? onFinished;
    public OnCenterCallback? onCenter;

    private UIScrollView? mScrollView;
    private SceneObject? mCenteredObject;

    public SceneObject? centeredObject => mCenteredObject;

    protected override void Start() => Recenter();

    protected override void OnEnable()
    {
        // Still null on the first enable, when Start does the search and registration; this branch
        // serves later enables.
        if (mScrollView is not null)
        {
            mScrollView.centerOnChild = this;
            Recenter();
        }
    }

    protected override void OnDisable()
    {
        // Clears the link only if it still points here, so another component that has since
        // registered keeps its place.
        if (mScrollView is not null && mScrollView.centerOnChild == this) mScrollView.centerOnChild = null;
    }

    /// <summary>Centres the child nearest to the panel's centre.</summary>
    public void Recenter()
    {
        if (mScrollView is null)
        {
            mScrollView = ToolkitHelpers.FindInParents<UIScrollView>(Transform);
            if (mScrollView is null) return;
            mScrollView.centerOnChild = this;
        }
        var panel = mScrollView.panel;
        if (panel is null) return;
        var corners = panel.worldCorners;
        // The midpoint of two opposite corners is the panel's centre in world space.
        var panelCenter = (corners[2] + corners[0]) * 0.5f;
        var t = Transform;
        float min = float.MaxValue;
        Transform? closest = null;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.SceneObject.ActiveInHierarchy) continue;
            float d = (c.Position - panelCenter).LengthSquared();
            // Squared distances are enough for comparing, and the strict test lets the earlier
            // child win a tie. With no active child closest stays null and CenterOn does nothing.
            if (d < min)
            {
                min = d;
                closest = c;
            }
        }
        CenterOn(closest, panelCenter);
    }

    public void CenterOn(Transform? target)
    {
        if (mScrollView?.panel is not UIPanel panel || target is null) return;
        var corners = panel.worldCorners;
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }

    private void CenterOn(Transform? target, Vector3 panelCenter)
    {
        if (target is null || mScrollView?.panel is not UIPanel panel) return;
        var panelTrans = panel.Transform;
        mCenteredObject = target.SceneObject;
        var cp = panelTrans.InverseTransformPoint(target.Position);
        var cc = panelTrans.InverseTransformPoint(panelCenter);
        var localOffset = cp - cc;
        // An axis the view cannot scroll along is zeroed, so centring never shifts the panel that
        // way.
        if (!mScrollView.CanMoveHorizontally) localOffset.X = 0;
        if (!mScrollView.CanMoveVertically) localOffset.Y = 0;
        localOffset.Z = 0;
        // The panel moves against the offset: a child 50 units right of centre sends a panel at X
        // 0 to X -50.
        var sp = SpringPanel.Begin(panel.SceneObject, panelTrans.LocalPosition - localOffset, springStrength);
        // Assigned after Begin, which clears the callback. It runs when the spring ends, whereas
        // onCenter below fires as the motion starts.
        sp.onFinished = onFinished;
        onCenter?.Invoke(mCenteredObject);
    }
}
