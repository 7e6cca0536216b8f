/*
 * Holds a panel's state and the rules for its clip region, its widgets and its place among other
 * panels. Changes are mostly recorded, not carried out: setters and membership methods raise flags
 * such as mRebuild, or set mMatrixFrame to -1, and the next UpdateSelf acts on them. The static
 * list holds the enabled panels in depth order; OnEnable adds a panel and OnDisable removes it and
 * gives its draw calls back. FindParent links each panel to the nearest one above, and clip
 * counting, visibility tests and alpha follow the chain upward.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Collects the widgets below it, sorts them by depth, batches them into draw calls and gives the
/// draw calls their render queues; clips them to a rectangle (hard, by scissor, or soft, faded at
/// the edges) when asked.
/// </summary>
public partial class UIPanel : UIRect
{
    /// <summary>
    /// Automatic takes the start queue from UpdateAll, overwriting startingRenderQueue; StartAt
    /// counts up from the value set here; Explicit draws everything at that one value.
    /// </summary>
    public enum RenderQueue { Automatic, StartAt, Explicit }

    public delegate void OnGeometryUpdated();
    public delegate void OnClippingMoved(UIPanel panel);

    /// <summary>Every enabled panel, sorted by depth.</summary>
    public static readonly List<UIPanel> list = new();

    public OnGeometryUpdated? onGeometryUpdated;

    /// <summary>Raised when the clip region or its offset moves.</summary>
    public OnClippingMoved? onClipMove;

    public bool showInPanelTool = true;
    public bool widgetsAreStatic;
    public bool cullWhileDragging = true;
    public bool alwaysOnScreen;
    public bool anchorOffset;
    public bool softBorderPadding = true;
    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = 3000;

    /// <summary>Widgets of this panel, in depth order.</summary>
    public readonly List<UIWidget> widgets = new();

    /// <summary>The panel's draw calls, in drawing order.</summary>
    public readonly List<UIDrawCall> drawCalls = new();

    /// <summary>
    /// Current only after UpdateTransformMatrix, which is why the visibility tests call it before
    /// using the matrix.
    /// </summary>
    public Matrix4x4 worldToLocal = Matrix4x4.Identity;

    /// <summary>The clip region as the draw calls see it (centre x, y, half width, half height).</summary>
    public Vector4 drawCallClipRange = new(0, 0, 1, 1);

    /// <summary>
    /// Clipping panels from this one upward, counted in UpdateSelf. Between updates it shows the
    /// state of the last one.
    /// </summary>
    public int clipCount;

    [TemplateField] protected float mAlpha = 1f;
    [TemplateField] protected UIDrawCall.Clipping mClipping = UIDrawCall.Clipping.None;
    [TemplateField] protected Vector4 mClipRange = new(0, 0, 300, 200);
    [TemplateField] protected Vector2 mClipSoftness = new(4, 4);
    [TemplateField] protected int mDepth;
    [TemplateField] protected int mSortingOrder;
    [TemplateField] protected Vector2 mClipOffset;
    public Texture2D? clipTexture;

    /// <summary>
    /// Set by whatever upsets the batches and cleared by UpdateSelf just before it calls
    /// FillAllDrawCalls.
    /// </summary>
    private bool mRebuild;
    /// <summary>
    /// Makes UpdateTransformMatrix fetch the inverse matrix again even if the transform hasn't
    /// moved.
    /// </summary>
    private bool mResized;
    /// <summary>
    /// Frame of the last matrix update; -1 matches no frame and forces a new one.
    /// </summary>
    private int mMatrixFrame = -1;
    private int mLayer = -1;
    private UIPanel? mParentPanel;
    private Vector3 mLastPos;
    private Quaternion mLastRot;
    private Vector3 mLastScale;
    private bool mHasLast;
    /// <summary>
    /// Reused and handed out by worldCorners: the next read overwrites it, so a caller that keeps
    /// the corners must copy them.
    /// </summary>
    private readonly Vector3[] mCorners = new Vector3[4];
    private bool mSortWidgets;

    // ---- depth and order ----

    public static int nextUnusedDepth
    {
        get
        {
            // MinValue marks an empty list, which gives 0. Depths 0, 2 and 5 give 6; gaps are not
            // filled.
            int highest = int.MinValue;
            foreach (var p in list) highest = Math.Max(highest, p.depth);
            return highest == int.MinValue ? 0 : highest + 1;
        }
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            // The list order is the update order and so decides the automatic queues; a changed
            // depth has to re-sort it at once.
            list.Sort(CompareFunc);
        }
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set
        {
            if (mSortingOrder == value) return;
            mSortingOrder = value;
            // Passed on immediately, so the draw calls don't wait for the next update.
            foreach (var dc in drawCalls) dc.sortingOrder = value;
        }
    }

    public static int CompareFunc(UIPanel? a, UIPanel? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return 1;
        if (b is null) return -1;
        if (a.mDepth < b.mDepth) return -1;
        if (a.mDepth > b.mDepth) return 1;
        // Equal depths are settled by instance id. List.Sort is not stable, so without this,
        // panels of one depth could swap places, and with them their queues, from sort to sort.
        return a.InstanceId < b.InstanceId ? -1 : a.InstanceId > b.InstanceId ? 1 : 0;
    }

    // ---- alpha ----

    public override float alpha
    {
        get => mAlpha;
        set
        {
            // Clamped before the comparison, so setting 1.5 on an opaque panel changes nothing and
            // triggers no refill.
            float val = MathUtil.Clamp01(value);
            if (mAlpha == val) return;
            mAlpha = val;
            mChanged = true;
            foreach (var w in widgets) w.MarkAsChanged();
            SetDirty();
        }
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        // Computed once per frame unless something changed, so many widgets can ask cheaply. The
        // parent's value comes first: 0.5 inside a parent at 0.5 gives 0.25.
        if (mUpdateFrame != frameID || mChanged)
        {
            mUpdateFrame = frameID;
            var pt = parent;
            finalAlpha = pt is not null ? pt.CalculateFinalAlpha(frameID) * mAlpha : mAlpha;
            mChanged = false;
        }
        return finalAlpha;
    }

    // ---- clipping ----

    public UIDrawCall.Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value) return;
            mResized = true;
            mClipping = value;
            mMatrixFrame = -1;
            // Clipping is recorded for the next update: a new inverse matrix, a new clip range and
            // a full rebuild of the batches.
            RebuildAllDrawCalls();
        }
    }

    /// <summary>
    /// ConstrainButDontClip is left out: its region limits where content may be moved but cuts
    /// nothing.
    /// </summary>
    public bool hasClipping => mClipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.TextureMask;

    /// <summary>This panel or one above it clips.</summary>
    public bool hasCumulativeClipping => clipCount != 0;

    public bool clipsChildren => hasCumulativeClipping;

    /// <summary>The nearest panel above this one.</summary>
    public UIPanel? parentPanel => mParentPanel;

    /// <summary>Clip region: centre x, centre y, width, height in panel space.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            // Differences up to 0.001 on every component are dropped. OnAnchor writes here on each
            // run, and rounding noise would otherwise invalidate the widgets and raise onClipMove
            // again and again.
            if (MathF.Abs(mClipRange.X - value.X) > 0.001f || MathF.Abs(mClipRange.Y - value.Y) > 0.001f
                || MathF.Abs(mClipRange.Z - value.Z) > 0.001f || MathF.Abs(mClipRange.W - value.W) > 0.001f)
            {
                mResized = true;
                mClipRange = value;
                mMatrixFrame = -1;
                InvalidateClipping();
                onClipMove?.Invoke(this);
            }
        }
    }

    /// <summary>How far the content was scrolled: the clip region moves by it.</summary>
    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (MathF.Abs(mClipOffset.X - value.X) > 0.001f || MathF.Abs(mClipOffset.Y - value.Y) > 0.001f)
            {
                mClipOffset = value;
                // Moving the clip region asks for no rebuild of the batches; the widgets are
                // invalidated because others may now be in view.
                InvalidateClipping();
                onClipMove?.Invoke(this);
            }
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness == value) return;
            mClipSoftness = value;
            // Needs no rebuild: Submit compares the softness with the one it last used and cuts
            // the geometry again if they differ.
            mMatrixFrame = -1;
        }
    }

    /// <summary>The clip region with the offset applied (the whole view when the panel does not clip).</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            var size = GetViewSize();
            // The offset moves the centre and leaves the size alone. ConstrainButDontClip uses
            // this branch as well, since only None means the whole view.
            if (mClipping != UIDrawCall.Clipping.None)
                return new Vector4(mClipRange.X + mClipOffset.X, mClipRange.Y + mClipOffset.Y, size.X, size.Y);
            return new Vector4(0, 0, size.X, size.Y);
        }
    }

    /// <summary>Width and height of the clip region, or of the screen in root units without clipping.</summary>
    public Vector2 GetViewSize()
    {
        if (mClipping != UIDrawCall.Clipping.None) return new Vector2(mClipRange.Z, mClipRange.W);
        // Height comes from the root, or from the screen without one, and the width follows the
        // screen's shape. An active height of 720 on a 1920 by 1080 screen gives 1280 by 720. A
        // screen height of zero falls back to an aspect of 1.
        var rt = root;
        float h = rt is not null ? rt.activeHeight : Screen.Height;
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
        return new Vector2(h * aspect, h);
    }

    public Vector2 GetWindowSize() => GetViewSize();

    private void InvalidateClipping()
    {
        mResized = true;
        mMatrixFrame = -1;
        // A child panel's widgets may be cut by this region too. Each call reaches the direct
        // children found in the list, and the recursion carries it to deeper ones.
        foreach (var w in widgets) w.Invalidate(false);
        foreach (var p in list)
            if (p != this && p.parentPanel == this) p.InvalidateClipping();
    }

    public override Vector3[] localCorners
    {
        get
        {
            var c = new Vector3[4];
            var cr = finalClipRegion;
            float x0 = cr.X - cr.Z * 0.5f, y0 = cr.Y - cr.W * 0.5f, x1 = x0 + cr.Z, y1 = y0 + cr.W;
            if (mClipping == UIDrawCall.Clipping.None)
            {
                // Without clipping the corners are the screen's, known in world space first and
                // then brought into panel space.
                var wc = worldCorners;
                var inv = Transform.WorldToLocal;
                for (int i = 0; i < 4; i++) c[i] = inv.MultiplyPoint(wc[i]);
                return c;
            }
            // Order: bottom left, top left, top right, bottom right, with y up. worldCorners uses
            // the same order.
            c[0] = new(x0, y0, 0); c[1] = new(x0, y1, 0); c[2] = new(x1, y1, 0); c[3] = new(x1, y0, 0);
            return c;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            if (mClipping != UIDrawCall.Clipping.None)
            {
                var cr = finalClipRegion;
                float x0 = cr.X - cr.Z * 0.5f, y0 = cr.Y - cr.W * 0.5f, x1 = x0 + cr.Z, y1 = y0 + cr.W;
                var m = Transform.LocalToWorld;
                mCorners[0] = m.MultiplyPoint(new Vector3(x0, y0, 0));
                mCorners[1] = m.MultiplyPoint(new Vector3(x0, y1, 0));
                mCorners[2] = m.MultiplyPoint(new Vector3(x1, y1, 0));
                mCorners[3] = m.MultiplyPoint(new Vector3(x1, y0, 0));
            }
            else
            {
                // The whole screen as the camera that draws this panel sees it.
                var cam = UICamera.FindCameraForLayer(SceneObject.Layer);
                var inv = cam is not null ? cam.screenToWorld : UICamera.DefaultScreenToWorld();
                float w = Screen.Width, h = Screen.Height;
                mCorners[0] = inv.MultiplyPoint(new Vector3(0, 0, 0));
                mCorners[1] = inv.MultiplyPoint(new Vector3(0, h, 0));
                mCorners[2] = inv.MultiplyPoint(new Vector3(w, h, 0));
                mCorners[3] = inv.MultiplyPoint(new Vector3(w, 0, 0));
            }
            return mCorners;
        }
    }

    /// <summary>The clip rectangle in screen pixels (the bounding box of its corners).</summary>
    internal Rect GetScreenClipRect(in Matrix4x4 worldToScreen, out float pixelsPerUnit)
    {
        var cr = finalClipRegion;
        float x0 = cr.X - cr.Z * 0.5f, y0 = cr.Y - cr.W * 0.5f, x1 = x0 + cr.Z, y1 = y0 + cr.W;
        var m = Transform.LocalToWorld * worldToScreen;
        // All four corners are transformed because a rotated panel can have its extremes at any of
        // them; two opposite corners would not be enough for the box.
        var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var b = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var c = Vector3.Transform(new Vector3(x0, y1, 0), m);
        var d = Vector3.Transform(new Vector3(x1, y0, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // Measured along the width: a region of 300 units that covers 600 pixels gives 2. A region
        // without width gives 1 in place of a division by zero.
        pixelsPerUnit = cr.Z > 0 ? (maxX - minX) / cr.Z : 1f;
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            var cr = finalClipRegion;
            float x0 = cr.X - cr.Z * 0.5f, y0 = cr.Y - cr.W * 0.5f, x1 = x0 + cr.Z, y1 = y0 + cr.W;
            float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
            var m = Transform.LocalToWorld;
            // Middles of the left, top, right and bottom sides, in that order; OnAnchor reads
            // horizontal positions from 0 and 2 and vertical ones from 3 and 1. The array is
            // shared, so the next call overwrites it.
            mSides[0] = m.MultiplyPoint(new Vector3(x0, cy, 0));
            mSides[1] = m.MultiplyPoint(new Vector3(cx, y1, 0));
            mSides[2] = m.MultiplyPoint(new Vector3(x1, cy, 0));
            mSides[3] = m.MultiplyPoint(new Vector3(cx, y0, 0));
            if (relativeTo is not null)
            {
                var inv = relativeTo.WorldToLocal;
                for (int i = 0; i < 4; i++) mSides[i] = inv.MultiplyPoint(mSides[i]);
            }
            return mSides;
        }
        return base.GetSides(relativeTo);
    }

    /// <summary>Is the rectangle given by four world corners inside this panel's clip area (and its parents')?</summary>
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Brings the inverse matrix up to date first, since the test may be asked for before this
        // panel's own update in the frame.
        UpdateTransformMatrix();
        a = worldToLocal.MultiplyPoint(a);
        b = worldToLocal.MultiplyPoint(b);
        c = worldToLocal.MultiplyPoint(c);
        d = worldToLocal.MultiplyPoint(d);
        var cr = finalClipRegion;
        float hx = cr.Z * 0.5f, hy = cr.W * 0.5f;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // A box test in panel space against this panel's region only. It fails when the box lies
        // wholly to one side; partial overlap or a shared edge still counts as visible.
        if (maxX < cr.X - hx || maxY < cr.Y - hy || minX > cr.X + hx || minY > cr.Y + hy) return false;
        return true;
    }

    /// <summary>Is the widget inside every clipping panel from this one up?</summary>
    public bool IsVisible(UIWidget w)
    {
        var p = this;
        bool have = false;
        Vector3 c0 = default, c1 = default, c2 = default, c3 = default;
        while (p is not null)
        {
            // Panels that don't clip are passed over, unless the widget hides off screen: then
            // their view is tested as well.
            if ((p.mClipping == UIDrawCall.Clipping.None || p.mClipping == UIDrawCall.Clipping.ConstrainButDontClip) && !w.hideIfOffScreen)
            {
                p = p.mParentPanel;
                continue;
            }
            // The corners are fetched once, and only when some panel really needs a test. They are
            // copied to locals and serve the whole walk up the chain.
            if (!have)
            {
                var wc = w.worldCorners;
                c0 = wc[0]; c1 = wc[1]; c2 = wc[2]; c3 = wc[3];
                have = true;
            }
            if (!p.IsVisible(c0, c1, c2, c3)) return false;
            p = p.mParentPanel;
        }
        return true;
    }

    public bool IsVisible(Vector3 worldPos)
    {
        // Looks at this panel's own alpha and region, not at those of the panels above. A point on
        // the edge counts as inside.
        if (mAlpha < 0.001f) return false;
        if (mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip) return true;
        UpdateTransformMatrix();
        var pos = worldToLocal.MultiplyPoint(worldPos);
        var cr = finalClipRegion;
        return MathF.Abs(pos.X - cr.X) <= cr.Z * 0.5f && MathF.Abs(pos.Y - cr.Y) <= cr.W * 0.5f;
    }

    /// <summary>Does the panel's clipping matter for the widget (the widget is one of its own)?</summary>
    public bool Affects(UIWidget w)
    {
        if (w is null) return false;
        // The walk goes up from this panel, so the answer is true when the widget's panel is this
        // one or an ancestor of it. A widget without a panel gives false.
        var expected = w.panel;
        for (var p = this; p is not null; p = p.mParentPanel)
            if (p == expected) return true;
        return false;
    }

    // ---- constraining ----

    /// <summary>The offset that brings the rectangle (panel space) back inside the clip area.</summary>
    public virtual Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var cr = finalClipRegion;
        float offsetX = cr.Z * 0.5f, offsetY = cr.W * 0.5f;
        var minArea = new Vector2(cr.X - offsetX, cr.Y - offsetY);
        var maxArea = new Vector2(cr.X + offsetX, cr.Y + offsetY);
        if (softBorderPadding && mClipping == UIDrawCall.Clipping.SoftClip)
        {
            // Keeps content out of the faded border. A centred 300 by 200 region with softness 4
            // allows -146 to 146 across and -96 to 96 up.
            minArea += mClipSoftness;
            maxArea -= mClipSoftness;
        }
        var o = ToolkitHelpers.ConstrainRect(min, max, minArea, maxArea);
        return new Vector3(o.X, o.Y, 0);
    }

    /// <summary>Moves the target so its bounds (in panel space) lie inside the clip area; true when it moved.</summary>
    public bool ConstrainTargetToBounds(Transform target, ref Bounds targetBounds, bool immediate)
    {
        var min = targetBounds.min;
        var max = targetBounds.max;
        var offset = CalculateConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
        // A zero offset means there is nothing to move; the target, its bounds and any running
        // spring are left alone.
        if (offset.LengthSquared() <= 0f) return false;
        if (immediate)
        {
            // The offset is in panel space but is added to a local position, so it fits when the
            // target's parent has the panel's scale and rotation. The caller's bounds move along,
            // to stay true for a next call.
            target.LocalPosition += offset;
            targetBounds.center += offset;
            var sp = target.GetComponent<SpringPosition>();
            // A spring still running would pull the target away from the position just set.
            if (sp is not null) sp.Enabled = false;
        }
        else
        {
            // The target only starts moving here, so targetBounds keeps its old values although
            // the method returns true.
            var sp = SpringPosition.Begin(target.SceneObject, target.LocalPosition + offset, 13f);
            sp.ignoreTimeScale = true;
            sp.worldSpace = false;
        }
        return true;
    }

    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        var bounds = ToolkitHelpers.CalculateRelativeWidgetBounds(Transform, target);
        return ConstrainTargetToBounds(target, ref bounds, immediate);
    }

    // ---- membership ----

    /// <summary>The panel that owns the object: the nearest one at or above it (made on a root when asked).</summary>
    public static UIPanel? Find(Transform trans, bool createIfMissing = false, int layer = -1)
    {
        UIPanel? panel = null;
        // The search starts at the object itself, so a transform that carries a panel finds its
        // own. The layer matters only when a panel has to be made.
        for (var t = trans; t is not null; t = t.Parent)
        {
            panel = t.GetComponent<UIPanel>();
            if (panel is not null) return panel;
            if (t.Parent is null) break;
        }
        return createIfMissing ? ToolkitHelpers.CreateUI(trans, false, layer) : null;
    }

    public static UIPanel? Find(Transform trans) => Find(trans, false, -1);

    public void AddWidget(UIWidget w)
    {
        // Makes the next CalculateFinalAlpha work the value out anew, even within the same frame.
        mUpdateFrame = -1;
        if (widgets.Count == 0) widgets.Add(w);
        else if (mSortWidgets)
        {
            widgets.Add(w);
            SortWidgets();
        }
        else if (UIWidget.PanelCompareFunc(w, widgets[0]) == -1) widgets.Insert(0, w);
        else
        {
            int i = widgets.Count;
            while (i > 0)
            {
                // Steps over each widget that the new one must precede and stops at the first it
                // need not. A widget that compares equal is therefore placed after those already
                // there.
                if (UIWidget.PanelCompareFunc(w, widgets[i - 1]) == -1) { i--; continue; }
                break;
            }
            widgets.Insert(i, w);
        }
        FindDrawCall(w);
    }

    public void RemoveWidget(UIWidget w)
    {
        // A widget that isn't in the list leaves everything as it was, including its draw call
        // link.
        if (!widgets.Remove(w)) return;
        var dc = w.drawCall;
        if (dc is not null)
        {
            int d = w.depth;
            if (d == dc.depthStart || d == dc.depthEnd) mRebuild = true;
            else
            {
                dc.isDirty = true;
                mRebuild = true;
            }
        }
        // Without the link, a later refill of that draw call no longer counts the widget as its
        // own.
        w.drawCall = null;
    }

    /// <summary>Puts the widget into the draw call whose depth range it falls in, or asks for a rebuild.</summary>
    public UIDrawCall? FindDrawCall(UIWidget w)
    {
        var mat = w.material;
        var tex = w.mainTexture;
        var sh = w.shader;
        int d = w.depth;
        foreach (var dc in drawCalls)
        {
            // The first and last ranges are open outward. With draw calls at depths 0..2 and 5..7,
            // a depth of -3 belongs to the first, 9 to the last, and 4 to neither, which asks for
            // a rebuild. A lone draw call covers every depth.
            int dcStart = dc == drawCalls[0] ? int.MinValue : dc.depthStart;
            int dcEnd = dc == drawCalls[^1] ? int.MaxValue : dc.depthEnd;
            if (dcStart <= d && dcEnd >= d)
            {
                // Material, shader and texture must all match. If one differs, the widget would
                // split this batch in two, and only a rebuild can do that.
                if (dc.baseMaterial == mat && dc.shader == sh && dc.mainTexture == tex)
                {
                    // A hidden widget gets no draw call and causes no rebuild, since it adds
                    // nothing to draw.
                    if (w.isVisible)
                    {
                        w.drawCall = dc;
                        if (w.hasVertices) dc.isDirty = true;
                        return dc;
                    }
                }
                else mRebuild = true;
                // The first range that holds the depth decides; later draw calls are not tried.
                return null;
            }
        }
        mRebuild = true;
        return null;
    }

    public void SortWidgets()
    {
        mSortWidgets = false;
        widgets.Sort(UIWidget.PanelCompareFunc);
    }

    /// <summary>Every draw call is rebuilt at the next update.</summary>
    public void RebuildAllDrawCalls() => mRebuild = true;

    /// <summary>Every draw call takes new vertices at the next update.</summary>
    public void SetDirty()
    {
        // The batches stay as they are and only their vertices are written again, unlike
        // RebuildAllDrawCalls, which forms them anew.
        foreach (var dc in drawCalls) dc.isDirty = true;
        Invalidate(true);
    }

    public override void Invalidate(bool includeChildren)
    {
        // Also makes CalculateFinalAlpha ignore the value it kept for this frame.
        mChanged = true;
        base.Invalidate(includeChildren);
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        mParentPanel = null;
        FindParent();
    }

    protected override void OnEnable()
    {
        // OnDisable gave the draw calls back and unlinked the widgets, so a panel that is switched
        // on again has to batch from nothing.
        mRebuild = true;
        mMatrixFrame = -1;
        OnStart();
        base.OnEnable();
        // Repeated after the base call, so that a matrix worked out during it does not stand for
        // the rest of the frame.
        mMatrixFrame = -1;
        // Guards against a second entry, which would update the panel twice per frame.
        if (!list.Contains(this))
        {
            list.Add(this);
            list.Sort(CompareFunc);
        }
        ToolkitLoop.EnsureAttached();
    }

    protected override void OnInit()
    {
        base.OnInit();
        FindParent();
        mRebuild = true;
        mMatrixFrame = -1;
    }

    protected override void OnStart()
    {
        mLayer = SceneObject.Layer;
    }

    protected override void OnDisable()
    {
        foreach (var dc in drawCalls) UIDrawCall.Destroy(dc);
        drawCalls.Clear();
        list.Remove(this);
        // A draw call given back can be taken by another panel, so the widgets must not keep
        // pointing at it. They stay in widgets and are batched again after the next OnEnable.
        foreach (var w in widgets) w.drawCall = null;
    }

    /// <summary>
    /// After an earlier disable this finds no draw calls and no list entry left to remove.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        FindParent();
    }

    private void FindParent()
    {
        var p = Transform.Parent;
        // Starts at the parent transform; starting at its own would make the panel find itself and
        // the walks up the chain never end.
        mParentPanel = p is null ? null : ToolkitHelpers.FindInParents<UIPanel>(p);
    }

    protected override void OnAnchor()
    {
        // Without clipping the region is the screen, so there is nothing for anchors to size.
        if (mClipping == UIDrawCall.Clipping.None) return;
        var trans = Transform;
        var pt = trans.Parent;
        var size = GetViewSize();
        var pos = trans.LocalPosition;
        // Current edges in the parent's space. An edge whose anchor has no target, or whose target
        // gives no sides, keeps this value.
        float lt = pos.X + mClipRange.X - size.X * 0.5f, rt = lt + size.X;
        float bt = pos.Y + mClipRange.Y - size.Y * 0.5f, tt = bt + size.Y;
        // Relative picks a point between the target's two sides and absolute adds units to it:
        // sides at 0 and 400 with 0.5 and 10 give 210. Being unclamped, a relative value outside 0
        // to 1 reaches beyond the target.
        if (leftAnchor.target is not null) { var s = leftAnchor.GetSides(pt!); if (s is not null) lt = MathUtil.LerpUnclamped(s[0].X, s[2].X, leftAnchor.relative) + leftAnchor.absolute; }
        if (rightAnchor.target is not null) { var s = rightAnchor.GetSides(pt!); if (s is not null) rt = MathUtil.LerpUnclamped(s[0].X, s[2].X, rightAnchor.relative) + rightAnchor.absolute; }
        if (bottomAnchor.target is not null) { var s = bottomAnchor.GetSides(pt!); if (s is not null) bt = MathUtil.LerpUnclamped(s[3].Y, s[1].Y, bottomAnchor.relative) + bottomAnchor.absolute; }
        if (topAnchor.target is not null) { var s = topAnchor.GetSides(pt!); if (s is not null) tt = MathUtil.LerpUnclamped(s[3].Y, s[1].Y, topAnchor.relative) + topAnchor.absolute; }
        // Back from edges to a centre relative to the panel: edges at 100 and 500 with the panel
        // at 50 give a centre of 250 and a width of 400. The region changes; the transform stays
        // where it is.
        float newX = MathUtil.LerpUnclamped(lt, rt, 0.5f) - pos.X;
        float newY = MathUtil.LerpUnclamped(bt, tt, 0.5f) - pos.Y;
        baseClipRegion = new Vector4(newX, newY, rt - lt, tt - bt);
    }
}
