/*
 * Turns a widget's rectangle and a pair of UV rectangles into quads, in one of several drawing
 * styles. A subclass calls Fill, which stores the outer and inner UVs, picks the fill method by
 * type and then lays the gradient over the new vertices. The fill methods read those stored UVs
 * together with drawingDimensions, the border and the flip, so they depend on Fill having run
 * first. Sliced and advanced fills share one set of cut positions, while radial fills are built
 * from small wedges. Property setters mark the widget as changed when the value differs, so that
 * the geometry is built again.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A textured rectangle drawn one of several ways: simple, sliced (nine parts by the border),
/// tiled, filled (horizontal, vertical or radial) or advanced (per-part choices), with flips,
/// a vertical gradient and pixel-perfect sizing.
/// </summary>
public abstract partial class UIBasicSprite : UIWidget
{
    /// <summary>
    /// The first five are drawn by methods of this class body; ModifyClip reaches its fill through
    /// the partial method FillOtherType.
    /// </summary>
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3, Advanced = 4, ModifyClip = 5 }
    public enum FillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum AdvancedType { Invisible, Sliced, Tiled }
    public enum Flip { Nothing, Horizontally, Vertically, Both }

    [TemplateField] protected Type mType = Type.Simple;
    [TemplateField] protected FillDirection mFillDirection = FillDirection.Radial360;
    [TemplateField] protected float mFillAmount = 1f;
    [TemplateField] protected bool mInvert;
    [TemplateField] protected Flip mFlip = Flip.Nothing;

    [TemplateField] protected bool mFixedAspect;

    /// <summary>
    /// AdvancedFill reads all five part settings, and SlicedFill reads only this one. They are
    /// plain fields: writing one does not mark the widget as changed, so call MarkAsChanged
    /// afterwards, as the fillCenter setter does.
    /// </summary>
    public AdvancedType centerType = AdvancedType.Sliced;
    public AdvancedType leftType = AdvancedType.Sliced;
    public AdvancedType rightType = AdvancedType.Sliced;
    public AdvancedType bottomType = AdvancedType.Sliced;
    public AdvancedType topType = AdvancedType.Sliced;

    /// <summary>UV rectangles of the whole sprite and of the part inside its border.</summary>
    protected Rect mOuterUV = new(0, 0, 1, 1);
    /// <summary>
    /// TiledFill sizes its tiles from this rectangle even when it is given another window to take
    /// UVs from.
    /// </summary>
    protected Rect mInnerUV = new(0, 0, 1, 1);

    /// <summary>UVs of the whole sprite and of its part inside the border, as of the last fill.</summary>
    public Rect outerUV => mOuterUV;
    public Rect innerUV => mInnerUV;

    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType == value) return;
            mType = value;
            MarkAsChanged();
        }
    }

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip == value) return;
            mFlip = value;
            MarkAsChanged();
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection == value) return;
            mFillDirection = value;
            mChanged = true;
            MarkAsChanged();
        }
    }

    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // Clamped before comparing, so setting 1.5 on a full sprite counts as no change.
            float val = MathUtil.Clamp01(value);
            if (mFillAmount == val) return;
            mFillAmount = val;
            mChanged = true;
            MarkAsChanged();
        }
    }

    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert == value) return;
            mInvert = value;
            MarkAsChanged();
        }
    }

    /// <summary>Sliced sprites draw their centre; off leaves a frame.</summary>
    public bool fillCenter
    {
        get => centerType != AdvancedType.Invisible;
        set
        {
            var v = value ? AdvancedType.Sliced : AdvancedType.Invisible;
            if (centerType == v) return;
            centerType = v;
            MarkAsChanged();
        }
    }

    /// <summary>The drawn image keeps its aspect inside the widget (sprites and textures alike).</summary>
    public bool fixedAspect
    {
        get => mFixedAspect;
        set
        {
            if (mFixedAspect == value) return;
            mFixedAspect = value;
            // Returns the draw region to the whole widget, so a region narrowed under the previous
            // setting does not stay behind.
            mDrawRegion = new Vector4(0, 0, 1, 1);
            MarkAsChanged();
        }
    }

    /// <summary>Screen pixels per sprite pixel.</summary>
    public virtual float pixelSize => 1f;

    /// <summary>Sprites of sliced and tiled types cannot be smaller than their border.</summary>
    public override int minWidth
    {
        get
        {
            // Only Sliced and Advanced are held to their border. The sum of left and right is
            // rounded up to an even number: borders of 7 and 8 at pixel size 1 give 15, so the
            // minimum is 16, or the base minimum if that is larger.
            if (type is Type.Sliced or Type.Advanced)
            {
                var b = border * pixelSize;
                int min = MathUtil.RoundToInt(b.X + b.Z);
                return Math.Max(base.minWidth, (min & 1) == 1 ? min + 1 : min);
            }
            return base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            if (type is Type.Sliced or Type.Advanced)
            {
                // Y is the bottom border and W the top one; the same rounding up to even applies
                // as for the width.
                var b = border * pixelSize;
                int min = MathUtil.RoundToInt(b.Y + b.W);
                return Math.Max(base.minHeight, (min & 1) == 1 ? min + 1 : min);
            }
            return base.minHeight;
        }
    }

    /// <summary>The UVs inside the widget's drawn region (for partial draw regions).</summary>
    public Vector4 drawingUVs => mFlip switch
    {
        Flip.Horizontally => new(mOuterUV.XMax, mOuterUV.YMin, mOuterUV.XMin, mOuterUV.YMax),
        Flip.Vertically => new(mOuterUV.XMin, mOuterUV.YMax, mOuterUV.XMax, mOuterUV.YMin),
        Flip.Both => new(mOuterUV.XMax, mOuterUV.YMax, mOuterUV.XMin, mOuterUV.YMin),
        _ => new(mOuterUV.XMin, mOuterUV.YMin, mOuterUV.XMax, mOuterUV.YMax),
    };

    /// <summary>Writes the sprite's geometry for its type; outer and inner are UV rectangles.</summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Rect outer, Rect inner)
    {
        // Stored before the switch because the fill methods take their UVs from these fields, not
        // from parameters.
        mOuterUV = outer;
        mInnerUV = inner;
        // The lists may already hold other geometry; the gradient starts here so that it colours
        // only the vertices added below.
        int offset = verts.Count;
        switch (type)
        {
            case Type.Simple: SimpleFill(verts, uvs, cols); break;
            case Type.Sliced: SlicedFill(verts, uvs, cols); break;
            case Type.Filled: FilledFill(verts, uvs, cols); break;
            case Type.Tiled: TiledFill(verts, uvs, cols); break;
            case Type.Advanced: AdvancedFill(verts, uvs, cols); break;
            default: FillOtherType(verts, uvs, cols); break;
        }
        if (mApplyGradient) ApplyGradient(verts, cols, offset);
    }

    /// <summary>Fills sprite types added beside the toolkit's own five.</summary>
    partial void FillOtherType(List<Vector3> verts, List<Vector2> uvs, List<Color> cols);

    /// <summary>
    /// Appends one quad, keeping the three lists in step at four entries each. It suits fills that
    /// do not know their quad count beforehand; SlicedFill, which has a fixed upper limit, uses one
    /// writer for all its quads.
    /// </summary>
    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        var quads = new QuadWriter(verts, uvs, cols, 1);
        quads.Add(x0, y0, x1, y1, u0, v0, u1, v1, c);
        quads.Commit();
    }

    protected void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        AddQuad(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u.X, u.Y, u.Z, u.W, DrawingColor);
    }

    /// <summary>The four x and y positions and UV coordinates of the nine slices.</summary>
    private void SliceCoordinates(Span<float> px, Span<float> py, Span<float> tu, Span<float> tv)
    {
        // Cuts run left to right and bottom to top. For a rectangle from -50 to 50 with a left
        // border of 10 and a right border of 20 at pixel size 1, the x positions are -50, -40, 30
        // and 50.
        var br = border * pixelSize;
        var v = drawingDimensions;
        px[0] = v.X; px[1] = v.X + br.X; px[2] = v.Z - br.Z; px[3] = v.Z;
        py[0] = v.Y; py[1] = v.Y + br.Y; py[2] = v.W - br.W; py[3] = v.W;
        // A rectangle smaller than its border shows each border scaled down.
        if (px[1] > px[2]) { float m = (v.X + v.Z) * 0.5f; px[1] = px[2] = m; }
        // When the cuts cross, both move to the middle: a height from 0 to 20 with borders of 15
        // gives cuts at 15 and 5, which both become 10. The middle row is then exactly zero high,
        // and the fills leave it out by an equality test.
        if (py[1] > py[2]) { float m = (v.Y + v.W) * 0.5f; py[1] = py[2] = m; }
        bool fh = mFlip is Flip.Horizontally or Flip.Both;
        bool fv = mFlip is Flip.Vertically or Flip.Both;
        // A flip reverses only the order of the UVs. The positions still ascend, so each quad
        // keeps its corner order.
        if (!fh) { tu[0] = mOuterUV.XMin; tu[1] = mInnerUV.XMin; tu[2] = mInnerUV.XMax; tu[3] = mOuterUV.XMax; }
        else { tu[0] = mOuterUV.XMax; tu[1] = mInnerUV.XMax; tu[2] = mInnerUV.XMin; tu[3] = mOuterUV.XMin; }
        if (!fv) { tv[0] = mOuterUV.YMin; tv[1] = mInnerUV.YMin; tv[2] = mInnerUV.YMax; tv[3] = mOuterUV.YMax; }
        else { tv[0] = mOuterUV.YMax; tv[1] = mInnerUV.YMax; tv[2] = mInnerUV.YMin; tv[3] = mOuterUV.YMin; }
    }

    protected void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var br = border;
        // Without a border there is nothing to slice, so one quad covers the rectangle and
        // centerType is not consulted.
        if (br == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols);
            return;
        }
        Span<float> px = stackalloc float[4], py = stackalloc float[4], tu = stackalloc float[4], tv = stackalloc float[4];
        SliceCoordinates(px, py, tu, tv);
        var c = DrawingColor;
        // Nine quads is the most this grid can give. The writer holds spans into the lists, so
        // nothing else may add to them before Commit, and Commit must be reached to remove the
        // room that skipped parts leave unused.
        var quads = new QuadWriter(verts, uvs, cols, 9);
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && centerType == AdvancedType.Invisible) continue;
                // Slices with no width or height come from a zero border on one side or from cuts
                // that met in the middle.
                if (px[x] == px[x + 1] || py[y] == py[y + 1]) continue;
                quads.Add(px[x], py[y], px[x + 1], py[y + 1], tu[x], tv[y], tu[x + 1], tv[y + 1], c);
            }
        }
        quads.Commit();
    }

    /// <summary>Repeats the inner part of the sprite over the rectangle; partial tiles at the right and top are cut.</summary>
    protected void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols) =>
        TiledFill(verts, uvs, cols, mInnerUV, Vector2.Zero);

    /// <summary>The tiled fill with tiles sized by the inner rectangle, UVs taken from window, and
    /// every tile quad inset by inset on each side (the inset does not move the next tile).</summary>
    protected void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Rect window, Vector2 inset)
    {
        var tex = mainTexture;
        if (tex is null) return;
        // Tile size in UI units: an inner UV width of 0.25 on a 256-pixel texture gives 64 at
        // pixel size 1.
        var size = new Vector2(mInnerUV.Width * tex.Width, mInnerUV.Height * tex.Height) * pixelSize;
        // Both loops advance by this size, so a zero size would never end and a tiny one would
        // flood the lists with quads.
        if (size.X < 2f || size.Y < 2f) return;
        var c = DrawingColor;
        var v = drawingDimensions;
        float u0, u1, v0, v1;
        bool fh = mFlip is Flip.Horizontally or Flip.Both, fv = mFlip is Flip.Vertically or Flip.Both;
        if (fh) { u0 = window.XMax; u1 = window.XMin; } else { u0 = window.XMin; u1 = window.XMax; }
        if (fv) { v0 = window.YMax; v1 = window.YMin; } else { v0 = window.YMin; v1 = window.YMax; }
        float y0 = v.Y;
        while (y0 < v.W)
        {
            float x0 = v.X;
            float y1 = y0 + size.Y;
            float ty = v1;
            if (y1 > v.W)
            {
                // Cuts the UV in the same proportion as the tile, so the image is cropped and not
                // squeezed. With tiles of 64 on a height of 100, the second row starts at 64 and
                // shows 36 / 64 = 0.5625 of the image. This also holds when a flip has swapped v0
                // and v1.
                ty = MathUtil.LerpUnclamped(v0, v1, (v.W - y0) / size.Y);
                y1 = v.W;
            }
            while (x0 < v.Z)
            {
                float x1 = x0 + size.X;
                float tx = u1;
                if (x1 > v.Z)
                {
                    tx = MathUtil.LerpUnclamped(u0, u1, (v.Z - x0) / size.X);
                    x1 = v.Z;
                }
                AddQuad(verts, uvs, cols, x0 + inset.X, y0 + inset.Y, x1 - inset.X, y1 - inset.Y, u0, v0, tx, ty, c);
                // Steps by the full tile size, not from the drawn quad's edge, so neither the
                // inset nor the cut shifts the grid.
                x0 += size.X;
            }
            y0 += size.Y;
        }
    }

    protected void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        // A fill this close to empty adds no vertices at all.
        if (mFillAmount < 0.001f) return;
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = DrawingColor;
        if (mFillDirection is FillDirection.Horizontal or FillDirection.Vertical)
        {
            if (mFillDirection == FillDirection.Horizontal)
            {
                // Position and UV shrink by the same share, so the image is uncovered and not
                // squashed. For x from 0 to 200 and a fill of 0.25, the quad spans 0 to 50, or 150
                // to 200 when inverted, since the opposite edge is then the fixed one.
                float fill = (u.Z - u.X) * mFillAmount;
                float vf = (v.Z - v.X) * mFillAmount;
                if (mInvert) { v.X = v.Z - vf; u.X = u.Z - fill; }
                else { v.Z = v.X + vf; u.Z = u.X + fill; }
            }
            else
            {
                float fill = (u.W - u.Y) * mFillAmount;
                float vf = (v.W - v.Y) * mFillAmount;
                if (mInvert) { v.Y = v.W - vf; u.Y = u.W - fill; }
                else { v.W = v.Y + vf; u.W = u.Y + fill; }
            }
            AddQuad(verts, uvs, cols, v.X, v.Y, v.Z, v.W, u.X, u.Y, u.Z, u.W, c);
            return;
        }

        // Radial fills sweep from a centre point: Radial90 from the bottom-left corner, Radial180
        // from the bottom centre, Radial360 from the middle (starting at the top, clockwise).
        Vector2 centre;
        // Angles are in degrees, with 0 pointing right and 90 pointing up; without invert they
        // decrease, which is clockwise. Radial90 thus runs from 90 to 0 and Radial180 from 180 to
        // 0, while Radial360 runs from 90 to -270.
        float start, total;
        switch (mFillDirection)
        {
            case FillDirection.Radial90: centre = new(v.X, v.Y); start = 90f; total = 90f; break;
            case FillDirection.Radial180: centre = new((v.X + v.Z) * 0.5f, v.Y); start = 180f; total = 180f; break;
            default: centre = new((v.X + v.Z) * 0.5f, (v.Y + v.W) * 0.5f); start = 90f; total = 360f; break;
        }
        float sweep = total * mFillAmount;
        float dir = mInvert ? 1f : -1f;
        float a = start;
        float remaining = sweep;
        // The small threshold stops float residue from adding a last sliver.
        while (remaining > 0.0001f)
        {
            // From each of the three centres, a 45-degree step starting at these angles has at
            // most one rectangle corner strictly inside it, so every piece fits in four points. A
            // Radial360 fill of 0.3 sweeps 108 degrees, in pieces of 45, 45 and 18.
            float step = MathF.Min(remaining, 45f);
            RadialPiece(verts, uvs, cols, v, u, centre, a, a + dir * step, c);
            a += dir * step;
            remaining -= step;
        }
    }

    /// <summary>
    /// Adds one wedge as a quad whose points go round in the order centre, first edge point, corner
    /// if there is one, second edge point.
    /// </summary>
    private static void RadialPiece(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Vector2 centre, float a0, float a1, Color c)
    {
        var p0 = RayToRect(v, centre, a0);
        var p1 = RayToRect(v, centre, a1);
        // A corner of the rectangle between the two rays joins the piece.
        Span<Vector2> pts = stackalloc Vector2[4];
        int n = 0;
        pts[n++] = centre;
        pts[n++] = p0;
        // The sweep may run either way, so the two angles are put in order before corners are
        // tested against them.
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        Span<Vector2> corners = [new(v.X, v.Y), new(v.X, v.W), new(v.Z, v.W), new(v.Z, v.Y)];
        foreach (var k in corners)
        {
            var d = k - centre;
            // A corner lying on the centre, as in Radial90, has no direction and is already the
            // first point.
            if (d.LengthSquared() < 1e-6f) continue;
            // Atan2 answers within -180 to 180, while a sweep can go down to -270, so the loops
            // below shift the angle by whole turns. For a 200 by 100 rectangle the top-left corner
            // is at about 153.4, which becomes -206.6 and falls inside the piece from -180 to
            // -225.
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            while (ang < lo) ang += 360f;
            while (ang > hi) ang -= 360f;
            // The margin leaves out a corner that lies on one of the rays, because p0 or p1
            // already stands there; n < 3 keeps a place free for p1.
            if (ang > lo + 1e-3f && ang < hi - 1e-3f && n < 3) pts[n++] = k;
        }
        pts[n++] = p1;
        // With no corner inside, p1 is repeated: the quad collapses to a triangle, yet still
        // supplies the four vertices each quad needs.
        if (n == 3) pts[3] = p1;
        for (int i = 0; i < 4; i++)
        {
            var p = pts[i];
            // The point's relative place in the rectangle picks its UV, so the image stays still
            // while the wedge grows. A rectangle without width uses 0 to avoid dividing by zero.
            float tx = v.Z == v.X ? 0 : (p.X - v.X) / (v.Z - v.X);
            float ty = v.W == v.Y ? 0 : (p.Y - v.Y) / (v.W - v.Y);
            verts.Add(new Vector3(p.X, p.Y, 0));
            uvs.Add(new Vector2(MathUtil.LerpUnclamped(u.X, u.Z, tx), MathUtil.LerpUnclamped(u.Y, u.W, ty)));
            cols.Add(c);
        }
    }

    /// <summary>
    /// Finds where a ray from o leaves the rectangle, by taking the nearer of the vertical and
    /// horizontal edges it heads for. From the middle of a 200 by 100 rectangle at 45 degrees, the
    /// right edge is about 141.4 away and the top about 70.7, so the result is 50 right and 50 up,
    /// on the top edge.
    /// </summary>
    private static Vector2 RayToRect(Vector4 v, Vector2 o, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(r), dy = MathF.Sin(r);
        float t = float.MaxValue;
        // The tolerance ignores an axis the ray barely moves along: the float cosine of 90 degrees
        // is not quite zero, and dividing by it would be meaningless.
        if (dx > 1e-6f) t = MathF.Min(t, (v.Z - o.X) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (v.X - o.X) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (v.W - o.Y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (v.Y - o.Y) / dy);
        // With no edge ahead, or only one behind, the point falls back to o itself.
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(o.X + dx * t, o.Y + dy * t);
    }

    /// <summary>Sliced, with each border side and the centre drawn, stretched or left out by its own setting.</summary>
    protected void AdvancedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        // No special case is needed for a zero border: the outer slices then have no size and are
        // skipped, leaving the centre to cover the rectangle.
        Span<float> px = stackalloc float[4], py = stackalloc float[4], tu = stackalloc float[4], tv = stackalloc float[4];
        SliceCoordinates(px, py, tu, tv);
        var c = DrawingColor;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Column 0 is left and row 0 is bottom. The four corners have no setting of their
                // own and are drawn regardless, so an Invisible topType removes only the stretch
                // between the two top corners.
                var part = (x, y) switch
                {
                    (1, 1) => centerType,
                    (0, 1) => leftType,
                    (2, 1) => rightType,
                    (1, 0) => bottomType,
                    (1, 2) => topType,
                    _ => AdvancedType.Sliced,
                };
                if (part == AdvancedType.Invisible) continue;
                if (px[x] == px[x + 1] || py[y] == py[y + 1]) continue;
                AddQuad(verts, uvs, cols, px[x], py[y], px[x + 1], py[y + 1], tu[x], tv[y], tu[x + 1], tv[y + 1], c);
            }
        }
    }
}
