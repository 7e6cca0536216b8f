/*
 * Converts in both directions between a widget's rectangle and the offsets of its four side
 * anchors, working in the parent's space. OnAnchor reads the anchors and writes position and size;
 * UpdateAnchorOffsets reads position and size and writes the offsets. The width and height setters
 * come in through AdjustAnchors when both opposite sides are anchored, while SetRect moves the
 * widget first and then updates the offsets to match.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

// Anchors: the widget's sides follow points on its anchor targets, and its rectangle set by hand
// moves the anchors' offsets with it.
public partial class UIWidget
{
    /// <summary>
    /// Each argument is a shift in pixels, positive to the right or up, so widening by 10 from a
    /// left pivot passes right = 10, and from a right pivot left = -10.
    /// </summary>
    private void AdjustAnchors(int left, int right, int bottom, int top)
    {
        leftAnchor.absolute += left;
        rightAnchor.absolute += right;
        bottomAnchor.absolute += bottom;
        topAnchor.absolute += top;
        UpdateAnchors();
    }

    protected override void OnAnchor()
    {
        float lt, bt, rt, tt;
        var trans = Transform;
        var pt = trans.Parent;
        var pos = trans.LocalPosition;
        var pvt = pivotOffset;

        // Current sides in parent space.
        lt = pos.X - pvt.X * mWidth;
        rt = lt + mWidth;
        bt = pos.Y - pvt.Y * mHeight;
        tt = bt + mHeight;

        // A side without a target keeps its current place. With target sides at -100 and 100,
        // relative 1 and absolute -10 give 90; when GetSides returns null, the target's position
        // is used and relative plays no part.
        if (leftAnchor.target is not null)
        {
            var sides = leftAnchor.GetSides(pt!);
            if (sides is not null) lt = MathUtil.LerpUnclamped(sides[0].X, sides[2].X, leftAnchor.relative) + leftAnchor.absolute;
            else lt = GetLocalPos(leftAnchor, pt).X + leftAnchor.absolute;
        }
        if (rightAnchor.target is not null)
        {
            var sides = rightAnchor.GetSides(pt!);
            if (sides is not null) rt = MathUtil.LerpUnclamped(sides[0].X, sides[2].X, rightAnchor.relative) + rightAnchor.absolute;
            else rt = GetLocalPos(rightAnchor, pt).X + rightAnchor.absolute;
        }
        if (bottomAnchor.target is not null)
        {
            var sides = bottomAnchor.GetSides(pt!);
            if (sides is not null) bt = MathUtil.LerpUnclamped(sides[3].Y, sides[1].Y, bottomAnchor.relative) + bottomAnchor.absolute;
            else bt = GetLocalPos(bottomAnchor, pt).Y + bottomAnchor.absolute;
        }
        if (topAnchor.target is not null)
        {
            var sides = topAnchor.GetSides(pt!);
            if (sides is not null) tt = MathUtil.LerpUnclamped(sides[3].Y, sides[1].Y, topAnchor.relative) + topAnchor.absolute;
            else tt = GetLocalPos(topAnchor, pt).Y + topAnchor.absolute;
        }

        // The pivot point is taken from the sides before the ratio and minimum sizes apply, so
        // those later corrections grow or shrink the widget around its pivot.
        var newPos = new Vector3(MathUtil.LerpUnclamped(lt, rt, pvt.X), MathUtil.LerpUnclamped(bt, tt, pvt.Y), pos.Z);
        newPos.X = MathF.Round(newPos.X);
        newPos.Y = MathF.Round(newPos.Y);
        int w = (int)MathF.Floor(rt - lt + 0.5f);
        int h = (int)MathF.Floor(tt - bt + 0.5f);
        if (keepAspectRatio != AspectRatioSource.Free && aspectRatio != 0f)
        {
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight) w = MathUtil.RoundToInt(h * aspectRatio);
            else h = MathUtil.RoundToInt(w / aspectRatio);
        }
        if (w < minWidth) w = minWidth;
        if (h < minHeight) h = minHeight;
        // Squared distance: drift under about 0.03 units leaves the transform untouched.
        if ((pos - newPos).LengthSquared() > 0.001f)
        {
            trans.LocalPosition = newPos;
            mMoved = true;
        }
        // Fields are written directly because the width and height setters would route an anchored
        // size back into AdjustAnchors.
        if (mWidth != w || mHeight != h)
        {
            mWidth = w;
            mHeight = h;
            if (keepAspectRatio == AspectRatioSource.Free) aspectRatio = w / (float)h;
            mMoved = true;
            if (autoResizeBoxCollider) ResizeCollider();
            OnRectChanged();
            mChanged = true;
            onChange?.Invoke();
        }
    }

    /// <summary>Places and sizes the widget so its rectangle is (x, y, width, height) in parent space.</summary>
    public virtual void SetRect(float x, float y, float width, float height)
    {
        var po = pivotOffset;
        float fx = MathF.Floor(x + 0.5f), fy = MathF.Floor(y + 0.5f);
        fx = MathF.Floor(fx + width * po.X);
        fy = MathF.Floor(fy + height * po.Y);
        int finalWidth = (int)MathF.Floor(width + 0.5f);
        int finalHeight = (int)MathF.Floor(height + 0.5f);
        // With a centred pivot an even size keeps both edges on whole pixels: x = 10 and width =
        // 101 give pivot 60 and width 100, so the left edge stays at 10.
        if (po.X == 0.5f) finalWidth = (finalWidth >> 1) << 1;
        if (po.Y == 0.5f) finalHeight = (finalHeight >> 1) << 1;
        var t = Transform;
        var pos = t.LocalPosition;
        t.LocalPosition = new Vector3(fx, fy, pos.Z);
        if (finalWidth < minWidth) finalWidth = minWidth;
        if (finalHeight < minHeight) finalHeight = minHeight;
        SetDimensions(finalWidth, finalHeight);
        // Must follow SetDimensions, whose final size it reads; with stale offsets the next
        // OnAnchor would undo the new rectangle.
        if (isAnchored) UpdateAnchorOffsets();
    }

    /// <summary>Keeps the anchors' relative points and recomputes their pixel offsets so the
    /// current rectangle stays where it is.</summary>
    public void UpdateAnchorOffsets()
    {
        var t = Transform;
        var p = t.Parent;
        if (p is null) return;
        var po = pivotOffset;
        var pos = t.LocalPosition;
        float lt = pos.X - po.X * mWidth, rt = lt + mWidth, bt = pos.Y - po.Y * mHeight, tt = bt + mHeight;
        Fix(leftAnchor, lt, true);
        Fix(rightAnchor, rt, true);
        Fix(bottomAnchor, bt, false);
        Fix(topAnchor, tt, false);

        void Fix(AnchorPoint a, float side, bool horizontal)
        {
            if (a.target is null) return;
            var sides = a.GetSides(p);
            float at = sides is null ? (horizontal ? GetLocalPos(a, p).X : GetLocalPos(a, p).Y)
                : horizontal ? MathUtil.LerpUnclamped(sides[0].X, sides[2].X, a.relative) : MathUtil.LerpUnclamped(sides[3].Y, sides[1].Y, a.relative);
            // Inverse of the sum in OnAnchor, rounded to a whole pixel: side 90.4 with its anchor
            // point at 100 stores -10.
            a.absolute = (int)MathF.Floor(side - at + 0.5f);
        }
    }
}
