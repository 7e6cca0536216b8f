using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Put on items inside a scroll view: their presses, drags and wheel input move the scroll view.</summary>
public partial class UIDragScrollView : Behaviour, IUIPressHandler, IUIDragHandler, IUIScrollHandler, IUIDragEndHandler
{
    /// <summary>The scroll view that receives this object's input (the nearest one above when unset).</summary>
    public UIScrollView? scrollView;

    protected Transform? mTrans;
    protected UIScrollView? mScroll;
    protected bool mAutoFind;
    protected bool mStarted;
    protected bool mPressed;

    protected override void OnEnable()
    {
        mTrans = Transform;
        if (scrollView is null && mScroll is not null)
        {
            scrollView = mScroll;
            mScroll = null;
        }
        if (mStarted && (mAutoFind || mScroll is null)) FindScrollView();
    }

    protected override void Start()
    {
        mStarted = true;
        FindScrollView();
    }

    protected void FindScrollView()
    {
        var sv = ToolkitHelpers.FindInParents<UIScrollView>(Transform);
        if (scrollView is null || (mAutoFind && sv != scrollView))
        {
            scrollView = sv;
            mAutoFind = true;
        }
        else if (scrollView == sv) mAutoFind = true;
        mScroll = scrollView;
    }

    protected override void OnDisable()
    {
        if (mPressed && scrollView is not null && scrollView.GetComponentInChildren<UIWidget>() is null)
        {
            var released = scrollView;
            released.Press(false);
            scrollView = null;
            OnReleasedByDisable(released);
        }
        mPressed = false;
    }

    /// <summary>The scroll view was released because this item went away while held.</summary>
    partial void OnReleasedByDisable(UIScrollView released);

    public void OnPress(bool pressed)
    {
        mPressed = pressed;
        if (mAutoFind && mScroll != scrollView)
        {
            mScroll = scrollView;
            mAutoFind = false;
        }
        if (scrollView is not null && IsActiveAndEnabled)
        {
            scrollView.Press(pressed);
            if (!pressed && mAutoFind)
            {
                scrollView = ToolkitHelpers.FindInParents<UIScrollView>(Transform);
                mScroll = scrollView;
            }
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (!IsActiveAndEnabled || !mPressed) return;
        bool forward = true;
        BeforeDragForward(delta, ref forward);
        if (!forward) return;
        if (scrollView is not null)
        {
            scrollView.Drag();
            AfterDragForward(delta);
        }
    }

    /// <summary>Before a drag step is forwarded; clear forward to keep it from the scroll view.</summary>
    partial void BeforeDragForward(Vector2 delta, ref bool forward);

    /// <summary>After a drag step reached the scroll view.</summary>
    partial void AfterDragForward(Vector2 delta);

    public void OnDragEnd() => OnDragEnded();

    /// <summary>The drag on this item ended.</summary>
    partial void OnDragEnded();

    public void OnScroll(float delta)
    {
        if (scrollView is not null && IsActiveAndEnabled) scrollView.Scroll(delta);
    }
}
