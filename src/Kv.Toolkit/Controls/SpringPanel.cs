/*
 * Moves a panel's transform towards a target by one spring step per frame and shifts the clip
 * offset by the opposite amount, so the content slides while the window stays where it is. Begin
 * finds or adds the component, sets its fields and enables it. Update then advances the position
 * until it is close enough, when the component turns itself off and reports to onFinished.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Springs a panel (and its content) to a target position, moving the clip offset back so the window stays put.</summary>
public class SpringPanel : Behaviour
{
    public delegate void OnFinished();

    public static SpringPanel? current;

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public OnFinished? onFinished;

    private UIPanel? mPanel;
    private UIScrollView? mDrag;

    protected override void Start()
    {
        mPanel = GetComponent<UIPanel>();
        mDrag = GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition();

    protected virtual void AdvanceTowardsPosition()
    {
        mPanel ??= GetComponent<UIPanel>();
        mDrag ??= GetComponent<UIScrollView>();
        // Unscaled time keeps the spring moving when the game's time scale is changed or zero.
        float delta = FrameClock.UnscaledDeltaTime;
        bool trigger = false;
        var t = Transform;
        var before = t.LocalPosition;
        var after = ToolkitHelpers.SpringLerp(before, target, strength, delta);
        // The length is squared, so 0.01 means within 0.1 units; snapping there gives the approach
        // a definite end.
        if ((after - target).LengthSquared() < 0.01f)
        {
            after = target;
            Enabled = false;
            trigger = true;
        }
        t.LocalPosition = after;
        // Measured after the snap, so the clip offset cancels the whole step: a move of X from 10
        // to 14 takes 4 off clipOffset.X.
        var offset = after - before;
        if (mPanel is not null)
        {
            var cr = mPanel.clipOffset;
            cr.X -= offset.X;
            cr.Y -= offset.Y;
            mPanel.clipOffset = cr;
        }
        mDrag?.UpdateScrollbars(false);
        if (trigger && onFinished is not null)
        {
            current = this;
            onFinished();
            current = null;
        }
    }

    /// <summary>Starts (or redirects) the spring on the panel's object.</summary>
    public static SpringPanel Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        // Drops the callback of an earlier run, so a caller must assign its own after Begin
        // returns.
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    public static SpringPanel? Stop(SceneObject go)
    {
        var sp = go.GetComponent<SpringPanel>();
        if (sp is not null && sp.Enabled)
        {
            // Stopping early reports the finish too, but leaves the panel where it is instead of
            // jumping to the target.
            sp.onFinished?.Invoke();
            sp.Enabled = false;
        }
        return sp;
    }
}
