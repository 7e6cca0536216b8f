/*
 * Turns closed polygons into an 8-bit coverage bitmap in one pass over their edges. Rasterize
 * clears the accumulator, hands each edge to Line, then sums each row from left to right. Line
 * stores, per row, the change in coverage an edge causes from its column onward, signed by the
 * edge's direction. Both methods share the accumulator and size fields, so an instance handles one
 * call at a time.
 */
using System.Numerics;

namespace Kv.Toolkit;

/// <summary>
/// Fills polygons into an anti-aliased coverage bitmap: each edge adds its signed area to the
/// cells it crosses, and a running sum along each row gives the coverage.
/// </summary>
internal sealed class GlyphRasterizer
{
    private float[] acc = new float[256];
    private int w, h;

    /// <summary>Coverage (0..255), row 0 at the top, for contours already in pixel space (y down).</summary>
    public byte[] Rasterize(List<List<Vector2>> contours, int width, int height)
    {
        w = width;
        h = height;
        // Two spare columns per row: Line clamps x to w and may write at w + 1, which must not
        // spill into the next row.
        int size = (w + 2) * h;
        if (acc.Length < size) acc = new float[size];
        Array.Clear(acc, 0, size);
        foreach (var c in contours)
            for (int i = 0; i < c.Count; i++) Line(c[i], c[(i + 1) % c.Count]);
        var result = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            int row = y * (w + 2);
            for (int x = 0; x < w; x++)
            {
                sum += acc[row + x];
                // Opposite windings cancel, which cuts holes; overlaps of the same winding sum
                // past 1 and are capped.
                float a = MathF.Min(1f, MathF.Abs(sum));
                result[y * w + x] = (byte)(a * 255f + 0.5f);
            }
        }
        return result;
    }

    private void Line(Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        if (p0.Y > p1.Y)
        {
            dir = -1f;
            (p0, p1) = (p1, p0);
        }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        if (yStart > 0 && p0.Y < yStart) x += (yStart - p0.Y) * dxdy;
        int stride = w + 2;
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Min(x, xnext), x1 = MathF.Max(x, xnext);
            // Left of the bitmap an edge still counts in full from column 0; right of it, the
            // change lands beyond the columns read out.
            x0 = Math.Clamp(x0, 0, w);
            x1 = Math.Clamp(x1, 0, w);
            float x0floor = MathF.Floor(x0);
            int x0i = (int)x0floor;
            float x1ceil = MathF.Ceiling(x1);
            int x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                // A vertical edge at x = 2.25 over a full row adds 0.75 to cell 2 and 0.25 to cell
                // 3, so the sum reaches 1 from cell 3 on.
                float xmf = 0.5f * (x0 + x1) - x0floor;
                acc[row + x0i] += d - d * xmf;
                acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0floor;
                // Across several cells the shares still add up to d: x from 0.5 to 2.5 with d = 1
                // adds 0.0625, 0.4375, 0.4375 and 0.0625.
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                acc[row + x0i] += d * a0;
                if (x1i == x0i + 2) acc[row + x0i + 1] += d * (1f - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[row + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    acc[row + x1i - 1] += d * (1f - a2 - am);
                }
                acc[row + x1i] += d * am;
            }
            x = xnext;
        }
    }
}
