using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Base of everything with a rectangle in the UI: widgets and panels. Holds the anchors (each
/// side follows a side of another rectangle), the cached parent rectangle and root, and the
/// final alpha through the parents.
/// </summary>
public abstract partial class UIRect : Behaviour
{
    public enum AnchorUpdate { OnEnable, OnUpdate, OnStart }

    /// <summary>One side's anchor: a point between the target's sides (relative 0..1) plus pixels.</summary>
    [Serializable]
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;
        [NonSerialized] public UIRect? rect;

        public AnchorPoint() { }
        public AnchorPoint(float relative) => this.relative = relative;

        public void Set(float rel, float abs)
        {
            relative = rel;
            absolute = (int)MathF.Floor(abs + 0.5f);
        }

        public void Set(Transform? t, float rel, float abs)
        {
            target = t;
            Set(rel, abs);
        }

        /// <summary>The four side centres (left, top, right, bottom) of the target in relativeTo's space.</summary>
        public Vector3[]? GetSides(Transform relativeTo)
        {
            if (target is null) return null;
            if (rect is not null && rect.IsAlive) return rect.GetSides(relativeTo);
            var rc = target.GetComponent<UIRect>();
            if (rc is not null) return rc.GetSides(relativeTo);
            return null;
        }
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    protected UIRect? mParent;
    protected bool mParentFound;
    protected bool mChanged = true;
    protected bool mStarted;
    protected int mUpdateFrame = -1;
    protected int mAnchorFrame = -1;
    protected UIRoot? mRoot;
    protected bool mRootSet;

    /// <summary>Final alpha through the parents, cached per frame.</summary>
    public float finalAlpha = 1f;

    protected static readonly Vector3[] mSides = new Vector3[4];

    public bool isFullyAnchored => leftAnchor.target is not null && rightAnchor.target is not null && topAnchor.target is not null && bottomAnchor.target is not null;
    public virtual bool isAnchoredHorizontally => leftAnchor.target is not null || rightAnchor.target is not null;
    public virtual bool isAnchoredVertically => bottomAnchor.target is not null || topAnchor.target is not null;
    public bool isAnchored => isAnchoredHorizontally || isAnchoredVertically;

    public Transform cachedTransform => Transform;
    public SceneObject cachedGameObject => SceneObject;

    /// <summary>The nearest rectangle above this one.</summary>
    public UIRect? parent
    {
        get
        {
            if (!mParentFound)
            {
                mParentFound = true;
                mParent = Transform.Parent is null ? null : ToolkitHelpers.FindInParents<UIRect>(Transform.Parent);
            }
            return mParent;
        }
    }

    /// <summary>The root this rectangle lives under.</summary>
    public UIRoot? root
    {
        get
        {
            if (parent is not null) return mParent!.root;
            if (!mRootSet || mRoot is null || !mRoot.IsAlive)
            {
                mRootSet = true;
                mRoot = ToolkitHelpers.FindInParents<UIRoot>(Transform);
            }
            return mRoot;
        }
    }

    public abstract float alpha { get; set; }

    /// <summary>Alpha times the parents' alpha (cached per frame).</summary>
    public abstract float CalculateFinalAlpha(int frameID);

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right in local space.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right in world space.</summary>
    public abstract Vector3[] worldCorners { get; }

    /// <summary>Side centres (left, top, right, bottom) in relativeTo's space (world when null).</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var wc = worldCorners;
        mSides[0] = Vector3.Lerp(wc[0], wc[1], 0.5f);
        mSides[1] = Vector3.Lerp(wc[1], wc[2], 0.5f);
        mSides[2] = Vector3.Lerp(wc[2], wc[3], 0.5f);
        mSides[3] = Vector3.Lerp(wc[3], wc[0], 0.5f);
        if (relativeTo is not null)
        {
            var inv = relativeTo.WorldToLocal;
            for (int i = 0; i < 4; i++) mSides[i] = inv.MultiplyPoint(mSides[i]);
        }
        return mSides;
    }

    /// <summary>Marks the cached alpha stale, and the children's too when asked.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        mChanged = true;
        if (includeChildren) InvalidateChildren(Transform);
    }

    private static void InvalidateChildren(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var comps = c.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is UIRect r) r.Invalidate(false);
            InvalidateChildren(c);
        }
    }

    /// <summary>Call when the parent changed: cached parent, root and anchors are looked up again.</summary>
    public virtual void ParentHasChanged()
    {
        mParentFound = false;
        mRootSet = false;
        mParent = null;
        ResetAnchors();
        Invalidate(true);
    }

    /// <summary>Looks the anchor targets' rectangles up again.</summary>
    public void ResetAnchors()
    {
        leftAnchor.rect = leftAnchor.target?.GetComponent<UIRect>();
        rightAnchor.rect = rightAnchor.target?.GetComponent<UIRect>();
        bottomAnchor.rect = bottomAnchor.target?.GetComponent<UIRect>();
        topAnchor.rect = topAnchor.target?.GetComponent<UIRect>();
        mAnchorFrame = -1;
    }

    /// <summary>Anchors all four sides to the target's sides, with pixel offsets.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        rightAnchor.Set(target, 1f, right);
        bottomAnchor.Set(target, 0f, bottom);
        topAnchor.Set(target, 1f, top);
        ResetAnchors();
        UpdateAnchors();
    }

    public void SetAnchor(SceneObject? target) => SetAnchor(target?.Transform, 0, 0, 0, 0);

    /// <summary>Re-applies the anchors now (once per frame at most unless forced).</summary>
    public void UpdateAnchors()
    {
        if (isAnchored) OnAnchor();
        mAnchorFrame = FrameClock.FrameCount;
    }

    /// <summary>Moves and sizes the rectangle from its anchors.</summary>
    protected abstract void OnAnchor();

    /// <summary>Where an anchor's target side lies in parent space for a given relative position,
    /// when the target has no rectangle (its position only).</summary>
    protected Vector3 GetLocalPos(AnchorPoint ac, Transform? trans)
    {
        if (ac.target is null) return Vector3.Zero;
        var p = ac.target.Position;
        return trans is null ? p : trans.WorldToLocal.MultiplyPoint(p);
    }

    protected override void OnEnable()
    {
        mParentFound = false;
        if (updateAnchors == AnchorUpdate.OnEnable) mAnchorFrame = -1;
        if (mStarted) OnInit();
    }

    protected virtual void OnInit()
    {
        mChanged = true;
        mRootSet = false;
        mParentFound = false;
    }

    protected override void Start()
    {
        mStarted = true;
        OnInit();
        ResetAnchors();
        OnStart();
        if (updateAnchors == AnchorUpdate.OnStart || updateAnchors == AnchorUpdate.OnEnable) UpdateAnchors();
    }

    protected virtual void OnStart() { }

    /// <summary>The per-frame anchor step, run by the toolkit's layout pass before panels fill.</summary>
    internal void RunAnchorStep(int frame)
    {
        if (!isAnchored) return;
        if (mAnchorFrame == frame) return;
        if (updateAnchors == AnchorUpdate.OnUpdate || mAnchorFrame == -1)
        {
            mAnchorFrame = frame;
            OnAnchor();
        }
    }

}
