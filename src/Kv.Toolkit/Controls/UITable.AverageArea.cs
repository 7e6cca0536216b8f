using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The table may leave out children that only hold particles, may spread its cells evenly over a
/// given area, and rounds cell positions to two decimals.
/// </summary>
public partial class UITable
{
    public bool ignoreParticleChildren;

    /// <summary>Kept for stored templates; not read at run time.</summary>
    public int mIgnoreParticleChildrenVersion;

    public bool ifAverageByArea;
    public Vector2 averageArea;

    partial void SkipChild(Transform child, ref bool skip)
    {
        if (!ignoreParticleChildren) return;
        var go = child.SceneObject;
        if (go.GetComponentInChildren<ParticleSystem>(true) is not null && go.GetComponentInChildren<UIWidget>(true) is null)
            skip = true;
    }

    partial void AdjustLayoutStart(Bounds[] columnBounds, Bounds[] rowBounds, int cellCount, ref Vector2 start)
    {
        if (!ifAverageByArea) return;
        float w = 0f, h = 0f;
        foreach (var b in columnBounds) w += b.size.X;
        foreach (var b in rowBounds) h += b.size.Y;
        // Cells are measured through world space; drop that round trip's noise before halves are rounded.
        w = MathF.Round(w, 3);
        h = MathF.Round(h, 3);
        var pad = Vector2.Zero;
        if (averageArea.X > 0f)
        {
            int dx = columns >= 1 ? columns + 1 : cellCount + 1;
            pad.X = MathF.Round((averageArea.X - w) / dx * 0.5f, MidpointRounding.ToEven);
        }
        if (averageArea.Y > 0f)
        {
            int dy = columns >= 1 ? cellCount / columns + 1 : 2;
            pad.Y = MathF.Round((averageArea.Y - h) / dy * 0.5f, MidpointRounding.ToEven);
        }
        padding = pad;
        start = pad;
    }

    partial void AdjustRowStart(float firstRowStart, ref float rowStart)
    {
        if (ifAverageByArea) rowStart = padding.X;
    }

    partial void AdjustCellPosition(ref Vector3 pos)
    {
        pos = new Vector3(Round2(pos.X), Round2(pos.Y), Round2(pos.Z));
    }

    private static float Round2(float v) => (float)Math.Round(v, 2, MidpointRounding.AwayFromZero);
}
