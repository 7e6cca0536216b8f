/*
 * Converts between a value and the handle's place on the bar: ForceUpdate draws the handle from
 * value and size, and LocalToValue turns a pointer position back into a value.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A progress bar whose foreground is a handle sized by the visible part of the content.</summary>
public class UIScrollBar : UISlider
{
    [TemplateField] protected float mSize = 1f;

    /// <summary>The handle's share of the bar (0..1).</summary>
    public float barSize
    {
        get => mSize;
        set
        {
            float val = MathUtil.Clamp01(value);
            if (mSize == val) return;
            mSize = val;
            mIsDirty = true;
        }
    }

    public override void ForceUpdate()
    {
        mIsDirty = false;
        if (mFG is null) return;
        float v = value;
        float size = mSize;
        float start = (1f - size) * v;
        if (isInverted) start = 1f - size - start;
        mFG.drawRegion = isHorizontal ? new Vector4(start, 0f, start + size, 1f) : new Vector4(0f, start, 1f, start + size);
    }

    protected override float LocalToValue(Vector2 pos, Vector2 bl, Vector2 tr)
    {
        float range = 1f - mSize;
        // A full-size handle has no room to travel, so the value stays and the division below
        // never gets a zero range.
        if (range <= 0f) return mValue;
        // Taking off half the handle makes its centre follow the pointer: with size 0.2, position
        // 0.3 gives (0.3 - 0.1) / 0.8 = 0.25.
        float half = mSize * 0.5f;
        float v = isHorizontal ? (tr.X == bl.X ? 0 : (pos.X - bl.X) / (tr.X - bl.X)) : (tr.Y == bl.Y ? 0 : (pos.Y - bl.Y) / (tr.Y - bl.Y));
        v = MathUtil.Clamp01((v - half) / range);
        return isInverted ? 1f - v : v;
    }
}
