using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

// The vertical colour gradient that sprites and labels share: bottom colour at the drawn area's bottom
// edge, top colour at its top edge.
public partial class UIWidget
{
    [TemplateField] protected bool mApplyGradient;
    [TemplateField] protected Color mGradientTop = Color.White;
    [TemplateField] protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    public bool applyGradient
    {
        get => mApplyGradient;
        set
        {
            if (mApplyGradient == value) return;
            mApplyGradient = value;
            MarkAsChanged();
        }
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set
        {
            if (mGradientTop == value) return;
            mGradientTop = value;
            if (mApplyGradient) MarkAsChanged();
        }
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set
        {
            if (mGradientBottom == value) return;
            mGradientBottom = value;
            if (mApplyGradient) MarkAsChanged();
        }
    }

    /// <summary>Tints the vertices written from offset on by their height in the drawn area.</summary>
    protected void ApplyGradient(List<Vector3> verts, List<Color> cols, int offset)
    {
        var d = drawingDimensions;
        float h = d.W - d.Y;
        if (h <= 0) return;
        for (int i = offset; i < verts.Count; i++)
        {
            float t = MathUtil.Clamp01((verts[i].Y - d.Y) / h);
            cols[i] = cols[i] * Color.Lerp(mGradientBottom, mGradientTop, t);
        }
    }
}
