using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A rectangle that draws: size, pivot, depth, colour and alpha. Its panel collects it, asks it to
/// fill its geometry (<see cref="OnFill"/>) when it changed, and batches it into a draw call with
/// the widgets next to it in depth order that share its material, texture and shader.
/// </summary>
public partial class UIWidget : UIRect
{
    public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
    public enum AspectRatioSource { Free, BasedOnWidth, BasedOnHeight }

    public delegate void OnDimensionsChanged();
    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols);
    public delegate bool HitCheck(Vector3 worldPos);

    [TemplateField] protected Color mColor = Color.White;
    [TemplateField] protected Pivot mPivot = Pivot.Center;
    [TemplateField] protected int mWidth = 100;
    [TemplateField] protected int mHeight = 100;
    [TemplateField] protected int mDepth;

    /// <summary>Keep the box collider's size equal to the widget's.</summary>
    public bool autoResizeBoxCollider;
    public bool hideIfOffScreen;
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    public float aspectRatio = 1f;

    /// <summary>Decides whether a world point counts as a hit (the rectangle when unset).</summary>
    public HitCheck? hitCheck;

    // Panel, geometry and draw call are the widget's own runtime state: a copy of the widget finds its
    // own panel and fills its own geometry instead of sharing the original's.

    /// <summary>The panel this widget belongs to.</summary>
    [TemplateIgnore] public UIPanel? panel;

    /// <summary>The geometry; null until the widget first fills.</summary>
    [TemplateIgnore] public UIGeometry geometry = new();

    /// <summary>False keeps the geometry as written (the toolkit never clears or refills it).</summary>
    public bool fillGeometry = true;

    /// <summary>Called after every fill with the widget and its buffers (effects add or change vertices).</summary>
    public OnPostFillCallback? onPostFill;

    /// <summary>Handed to the draw call this widget starts, and called with its material when it draws.</summary>
    public UIDrawCall.OnRenderCallback? onRender;

    public OnDimensionsChanged? onChange;

    /// <summary>The draw call the widget landed in at the last build.</summary>
    [TemplateIgnore] public UIDrawCall? drawCall;

    protected Vector4 mDrawRegion = new(0, 0, 1, 1);
    protected bool mIsVisibleByAlpha = true;
    protected bool mIsVisibleByPanel = true;
    protected bool mIsInFront = true;
    protected float mLastAlpha;
    protected bool mMoved;
    protected Matrix4x4 mLocalToPanel;
    protected bool mMatrixSet;
    protected int mAlphaFrameID = -1;
    protected int mMatrixFrame = -1;
    protected Vector3 mOldV0, mOldV1;
    protected readonly Vector3[] mCorners = new Vector3[4];

    // ---- size, pivot, depth ----

    public int width
    {
        get => mWidth;
        set
        {
            int min = minWidth;
            if (value < min) value = min;
            if (mWidth == value || keepAspectRatio == AspectRatioSource.BasedOnHeight) return;
            if (isAnchoredHorizontally)
            {
                if (leftAnchor.target is not null && rightAnchor.target is not null)
                {
                    if (mPivot is Pivot.BottomLeft or Pivot.Left or Pivot.TopLeft) AdjustAnchors(0, value - mWidth, 0, 0);
                    else if (mPivot is Pivot.BottomRight or Pivot.Right or Pivot.TopRight) AdjustAnchors(mWidth - value, 0, 0, 0);
                    else
                    {
                        int diff = value - mWidth;
                        diff -= diff & 1;
                        if (diff != 0) AdjustAnchors(-(diff >> 1), diff >> 1, 0, 0);
                    }
                    return;
                }
            }
            SetDimensions(value, mHeight);
        }
    }

    public int height
    {
        get => mHeight;
        set
        {
            int min = minHeight;
            if (value < min) value = min;
            if (mHeight == value || keepAspectRatio == AspectRatioSource.BasedOnWidth) return;
            if (isAnchoredVertically && bottomAnchor.target is not null && topAnchor.target is not null)
            {
                if (mPivot is Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight) AdjustAnchors(0, 0, 0, value - mHeight);
                else if (mPivot is Pivot.TopLeft or Pivot.Top or Pivot.TopRight) AdjustAnchors(0, 0, mHeight - value, 0);
                else
                {
                    int diff = value - mHeight;
                    diff -= diff & 1;
                    if (diff != 0) AdjustAnchors(0, 0, -(diff >> 1), diff >> 1);
                }
                return;
            }
            SetDimensions(mWidth, value);
        }
    }

    /// <summary>Sets both sizes under the aspect-ratio lock.</summary>
    public void SetDimensions(int w, int h)
    {
        if (mWidth == w && mHeight == h) return;
        mWidth = w;
        mHeight = h;
        if (keepAspectRatio == AspectRatioSource.BasedOnWidth) mHeight = MathUtil.RoundToInt(mWidth / aspectRatio);
        else if (keepAspectRatio == AspectRatioSource.BasedOnHeight) mWidth = MathUtil.RoundToInt(mHeight * aspectRatio);
        else if (keepAspectRatio == AspectRatioSource.Free) aspectRatio = mWidth / (float)mHeight;
        mMoved = true;
        if (autoResizeBoxCollider) ResizeCollider();
        OnRectChanged();
        MarkAsChanged();
    }

    /// <summary>Runs after the rectangle changed: its size, its drawn region, its pivot without a move,
    /// or an anchor update (layouts tied to the widget's own object hook in here).</summary>
    partial void OnRectChanged();

    public virtual int minWidth => 2;
    public virtual int minHeight => 2;

    /// <summary>Sprite border in pixels (left, bottom, right, top); zero for a plain widget.</summary>
    public virtual Vector4 border { get => Vector4.Zero; set { } }

    /// <summary>Depth among the panel's widgets; changing it re-sorts the panel.</summary>
    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            if (panel is not null) panel.RemoveWidget(this);
            mDepth = value;
            if (panel is not null)
            {
                panel.AddWidget(this);
                // Leaving a draw call in place would keep the old order.
                panel.RebuildAllDrawCalls();
            }
        }
    }

    /// <summary>Hit order: depth, raised by the panel's depth.</summary>
    public int raycastDepth => panel is null ? mDepth : mDepth + panel.depth * 1000;

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            var before = worldCorners[0];
            mPivot = value;
            mChanged = true;
            var after = worldCorners[0];
            var t = Transform;
            var pos = t.Position;
            float z = t.LocalPosition.Z;
            pos += before - after;
            t.Position = pos;
            var lp = t.LocalPosition;
            lp.X = MathF.Round(lp.X);
            lp.Y = MathF.Round(lp.Y);
            lp.Z = z;
            t.LocalPosition = lp;
            MarkAsChanged();
        }
    }

    /// <summary>Changes the pivot without moving the rectangle's reference point (the rectangle moves).</summary>
    public Pivot rawPivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            mPivot = value;
            OnRectChanged();
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as fractions of the size from the left and bottom edges.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public static Vector2 GetPivotOffset(Pivot pv) => pv switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    // ---- colour and alpha ----

    public Color color
    {
        get => mColor;
        set
        {
            var d = (Vector4)mColor - (Vector4)value;
            if (d.LengthSquared() < 1e-10f) return;
            bool alphaChange = MathF.Abs(mColor.A - value.A) > 1e-6f;
            mColor = value;
            mChanged = true;
            Invalidate(alphaChange);
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set
        {
            if (mColor.A == value) return;
            mColor.A = value;
            Invalidate(true);
        }
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (mAlphaFrameID != frameID)
        {
            mAlphaFrameID = frameID;
            UpdateFinalAlpha(frameID);
        }
        return finalAlpha;
    }

    protected void UpdateFinalAlpha(int frameID)
    {
        if (!mIsVisibleByAlpha || !mIsInFront) finalAlpha = 0f;
        else
        {
            var pt = parent;
            finalAlpha = pt is not null ? pt.CalculateFinalAlpha(frameID) * mColor.A : mColor.A;
        }
    }

    /// <summary>Drops the cached alpha and checks visibility again (a refill follows only when the
    /// final alpha or the visibility changed).</summary>
    public override void Invalidate(bool includeChildren)
    {
        mAlphaFrameID = -1;
        if (panel is not null)
        {
            bool vis = (hideIfOffScreen || panel.hasCumulativeClipping) ? panel.IsVisible(this) : true;
            UpdateVisibility(CalculateCumulativeAlpha(FrameClock.FrameCount) > 0.001f, vis);
            UpdateFinalAlpha(FrameClock.FrameCount);
            if (includeChildren) base.Invalidate(true);
        }
    }

    /// <summary>Alpha times every parent widget's alpha, ignoring visibility.</summary>
    public float CalculateCumulativeAlpha(int frameID)
    {
        var pt = parent;
        return pt is UIWidget w ? w.CalculateCumulativeAlpha(frameID) * mColor.A : pt is not null ? pt.CalculateFinalAlpha(frameID) * mColor.A : mColor.A;
    }

    // ---- visibility ----

    /// <summary>Visible by alpha and by its panel's clipping, and active.</summary>
    public bool isVisible => mIsVisibleByAlpha && mIsVisibleByPanel && mIsInFront && finalAlpha > 0.001f && IsActiveAndEnabled;

    public bool isVisibleByPanel => mIsVisibleByPanel;

    public bool hasVertices => geometry.hasVertices;

    /// <summary>Stores the two visibility flags; true when either changed.</summary>
    public bool UpdateVisibility(bool visibleByAlpha, bool visibleByPanel)
    {
        if (mIsVisibleByAlpha != visibleByAlpha || mIsVisibleByPanel != visibleByPanel)
        {
            mChanged = true;
            mIsVisibleByAlpha = visibleByAlpha;
            mIsVisibleByPanel = visibleByPanel;
            return true;
        }
        return false;
    }

    // ---- corners ----

    /// <summary>Left, bottom, right, top of the drawn area in local space.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            return new Vector4(
                mDrawRegion.X == 0f ? x0 : MathUtil.LerpUnclamped(x0, x1, mDrawRegion.X),
                mDrawRegion.Y == 0f ? y0 : MathUtil.LerpUnclamped(y0, y1, mDrawRegion.Y),
                mDrawRegion.Z == 1f ? x1 : MathUtil.LerpUnclamped(x0, x1, mDrawRegion.Z),
                mDrawRegion.W == 1f ? y1 : MathUtil.LerpUnclamped(y0, y1, mDrawRegion.W));
        }
    }

    /// <summary>The drawn part of the rectangle as fractions (left, bottom, right, top).</summary>
    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion == value) return;
            mDrawRegion = value;
            if (autoResizeBoxCollider) ResizeCollider();
            OnRectChanged();
            MarkAsChanged();
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            var c = new Vector3[4];
            c[0] = new(x0, y0, 0); c[1] = new(x0, y1, 0); c[2] = new(x1, y1, 0); c[3] = new(x1, y0, 0);
            return c;
        }
    }

    public Vector2 localSize => new(mWidth, mHeight);

    public Vector3 localCenter
    {
        get
        {
            var c = localCorners;
            return Vector3.Lerp(c[0], c[2], 0.5f);
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            var m = Transform.LocalToWorld;
            mCorners[0] = m.MultiplyPoint(new Vector3(x0, y0, 0));
            mCorners[1] = m.MultiplyPoint(new Vector3(x0, y1, 0));
            mCorners[2] = m.MultiplyPoint(new Vector3(x1, y1, 0));
            mCorners[3] = m.MultiplyPoint(new Vector3(x1, y0, 0));
            return mCorners;
        }
    }

    public Vector3 worldCenter => Transform.LocalToWorld.MultiplyPoint(localCenter);

    // ---- material ----

    /// <summary>The material the widget draws with (none for a plain widget).</summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException($"{GetType().Name} has no material setter");
    }

    /// <summary>The texture the widget draws with.</summary>
    public virtual Texture? mainTexture
    {
        get => material?.MainTexture;
        set => throw new NotSupportedException($"{GetType().Name} has no mainTexture setter");
    }

    public virtual Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException($"{GetType().Name} has no shader setter");
    }

    // ---- change tracking ----

    /// <summary>Marks the draw call the widget is in for rebuild.</summary>
    public void SetDirty()
    {
        if (drawCall is not null) drawCall.isDirty = true;
        else if (isVisible && hasVertices) CreatePanel()?.RebuildAllDrawCalls();
    }

    /// <summary>The widget must fill again.</summary>
    public virtual void MarkAsChanged()
    {
        if (!IsAlive) return;
        mChanged = true;
        if (panel is not null && IsActiveAndEnabled)
        {
            SetDirty();
            CheckLayer();
        }
    }

    protected void CheckLayer()
    {
        if (panel is not null && panel.SceneObject.Layer != SceneObject.Layer) SceneObject.Layer = panel.SceneObject.Layer;
    }

    /// <summary>Finds (and joins) the panel this widget belongs to.</summary>
    public UIPanel? CreatePanel()
    {
        if (mStarted && panel is null && IsActiveAndEnabled)
        {
            panel = UIPanel.Find(Transform, true);
            if (panel is not null)
            {
                mParentFound = false;
                panel.AddWidget(this);
                CheckLayer();
                Invalidate(true);
            }
        }
        return panel;
    }

    /// <summary>Leaves the current panel and joins the one found now.</summary>
    public void CheckParent()
    {
        if (panel is null) return;
        var p = UIPanel.Find(Transform, true);
        if (p != panel) RemoveFromPanel();
    }

    public void RemoveFromPanel()
    {
        if (panel is not null)
        {
            panel.RemoveWidget(this);
            panel = null;
        }
        drawCall = null;
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        if (panel is not null)
        {
            var p = UIPanel.Find(Transform, true);
            if (panel != p)
            {
                RemoveFromPanel();
                CreatePanel();
            }
        }
    }

    /// <summary>Resizes the object's box collider to the widget's rectangle.</summary>
    public void ResizeCollider()
    {
        var box = GetComponent<UIBoxCollider>();
        if (box is null) return;
        var d = drawingDimensions;
        box.center = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, box.center.Z);
        box.size = new Vector3(d.Z - d.X, d.W - d.Y, box.size.Z);
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        OnAwake();
    }

    protected virtual void OnAwake() { }

    protected override void OnInit()
    {
        base.OnInit();
        RemoveFromPanel();
        OnInitWidget();
        mMoved = true;
        mMatrixSet = false;
        CreatePanel();
    }

    protected virtual void OnInitWidget() { }

    protected override void OnDisable()
    {
        RemoveFromPanel();
    }

    protected override void OnDestroy()
    {
        RemoveFromPanel();
    }

    protected override void OnStart()
    {
        if (autoResizeBoxCollider) ResizeCollider();
    }

    /// <summary>Snaps the widget to whole pixels (subclasses also size themselves to their content).</summary>
    public virtual void MakePixelPerfect()
    {
        var t = Transform;
        var pos = t.LocalPosition;
        pos.Z = MathF.Round(pos.Z);
        pos.X = MathF.Round(pos.X);
        pos.Y = MathF.Round(pos.Y);
        t.LocalPosition = pos;
        var ls = t.LocalScale;
        t.LocalScale = new Vector3(MathF.Round(ls.X), MathF.Round(ls.Y), 1f);
    }

    // ---- per-frame update driven by the panel ----

    /// <summary>Checks whether the widget moved relative to its panel; true when it did.</summary>
    public bool UpdateTransform(int frame)
    {
        if (panel is null) return false;
        if (mMatrixFrame == frame) return mMoved;
        mMatrixFrame = frame;
        var m = Transform.LocalToWorld * panel.worldToLocal;
        if (!mMatrixSet || !MatrixEquals(m, mLocalToPanel))
        {
            mLocalToPanel = m;
            mMatrixSet = true;
            mMoved = true;
        }
        return mMoved;
    }

    private static bool MatrixEquals(in Matrix4x4 a, in Matrix4x4 b)
    {
        // Translations are in UI units (pixels): a thousandth is invisible, and scrolling far makes
        // the float round-trip through world space drift by more than a strict bound.
        const float e = 1e-5f, t = 1e-3f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e
            && MathF.Abs(a.M41 - b.M41) < t && MathF.Abs(a.M42 - b.M42) < t && MathF.Abs(a.M43 - b.M43) < t
            && MathF.Abs(a.M13 - b.M13) < e && MathF.Abs(a.M23 - b.M23) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e;
    }

    /// <summary>Refills (when changed) or re-transforms (when moved) the geometry; true when the
    /// draw call must take the new vertices.</summary>
    public bool UpdateGeometry(int frame)
    {
        if (panel is null) return false;
        float finalA = CalculateFinalAlpha(frame);
        if (mIsVisibleByAlpha && mLastAlpha != finalA) mChanged = true;
        mLastAlpha = finalA;

        if (mChanged)
        {
            if (mIsVisibleByAlpha && finalA > 0.001f && (shader is not null || mainTexture is not null || material is not null || IsDrawnWithoutMaterial))
            {
                bool hadVertices = geometry.hasVertices;
                if (fillGeometry)
                {
                    geometry.Clear();
                    OnFill(geometry.verts, geometry.uvs, geometry.cols);
                }
                if (geometry.hasVertices)
                {
                    UpdateTransform(frame);
                    geometry.ApplyTransform(mLocalToPanel);
                    mMoved = false;
                    mChanged = false;
                    return true;
                }
                mChanged = false;
                return hadVertices;
            }
            else if (geometry.hasVertices)
            {
                if (fillGeometry) geometry.Clear();
                mMoved = false;
                mChanged = false;
                return true;
            }
            mChanged = false;
        }
        else if (mMoved && geometry.hasVertices)
        {
            geometry.ApplyTransform(mLocalToPanel);
            mMoved = false;
            return true;
        }
        mMoved = false;
        return false;
    }

    /// <summary>Widgets that draw untextured colour without a material (plain quads) say so here.</summary>
    protected virtual bool IsDrawnWithoutMaterial => false;

    /// <summary>Appends the panel-space geometry to a draw call's buffers and runs the post-fill callback.</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        geometry.WriteToBuffers(v, u, c);
    }

    /// <summary>The bound form with the extra channels the toolkit does not use (normals, tangents, second UVs).</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c, List<Vector3>? n, List<Vector4>? t, List<Vector4>? u2)
    {
        int before = v.Count;
        geometry.WriteToBuffers(v, u, c);
        int added = v.Count - before;
        for (int i = 0; i < added; i++)
        {
            n?.Add(new Vector3(0, 0, -1));
            t?.Add(new Vector4(1, 0, 0, -1));
            u2?.Add(Vector4.Zero);
        }
    }

    /// <summary>Writes the widget's vertices, UVs and colours (in its own space). A plain widget draws nothing.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols) { }

    /// <summary>Runs the post-fill callback over what the fill wrote from offset on.</summary>
    protected void InvokePostFill(int offset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols) =>
        onPostFill?.Invoke(this, offset, verts, uvs, cols);

    /// <summary>Order in a panel: depth, then material so equal materials batch.</summary>
    public static int FullCompareFunc(UIWidget left, UIWidget right)
    {
        int val = UIPanel.CompareFunc(left.panel, right.panel);
        return val == 0 ? PanelCompareFunc(left, right) : val;
    }

    public static int PanelCompareFunc(UIWidget left, UIWidget right)
    {
        if (left.mDepth < right.mDepth) return -1;
        if (left.mDepth > right.mDepth) return 1;
        var lm = left.material;
        var rm = right.material;
        if (lm == rm) return 0;
        if (lm is null) return 1;
        if (rm is null) return -1;
        return lm.InstanceId < rm.InstanceId ? -1 : 1;
    }

    /// <summary>The drawing colour: the widget colour with the final alpha.</summary>
    protected Color DrawingColor
    {
        get
        {
            var c = mColor;
            c.A = finalAlpha;
            return c;
        }
    }

    private Transform? mLastParent;
    private bool mLastParentSet;

    /// <summary>True once after the transform's parent changed.</summary>
    internal bool ParentMoved()
    {
        var p = Transform.Parent;
        if (mLastParentSet && ReferenceEquals(p, mLastParent)) return false;
        bool first = !mLastParentSet;
        mLastParent = p;
        mLastParentSet = true;
        return !first;
    }

    internal bool ChangedFlag => mChanged;
}
