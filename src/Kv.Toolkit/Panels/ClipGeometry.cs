/*
 * Clips one quad at a time and appends the resulting triangles to the caller's lists. ClipQuad
 * first drops or copies the quads that need no cutting; the rest are cut to the rectangle by
 * ClipAgainst, divided at the soft lines by SplitAll, and written out with alpha scaled per
 * vertex. The working polygons live in static arrays that each call overwrites, so calls must not
 * overlap or run on several threads.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Cuts screen-space quads to a clip rectangle and fades them towards its edges over the
/// softness: the soft-clip step for backends whose unlit program does no clipping of its own.
/// Each quad is split along the inner soft lines so the fade is exact along each axis.
/// </summary>
internal static class ClipGeometry
{
    /// <summary>
    /// Colour is kept as floats in the 0 to 255 range, so repeated cuts interpolate it without
    /// rounding until ToByte.
    /// </summary>
    private struct ClipVertex
    {
        public Vector2 P;
        public Vector2 Uv;
        public Vector4 C;
    }

    /// <summary>
    /// Cutting a convex polygon by a line adds at most one vertex, so a quad after four outer cuts
    /// and four splits has at most 12, which fits.
    /// </summary>
    private const int MaxPoly = 16;
    private static readonly ClipVertex[] polyA = new ClipVertex[MaxPoly];
    private static readonly ClipVertex[] polyB = new ClipVertex[MaxPoly];
    private static readonly ClipVertex[][] pieces = CreatePieces();
    private static readonly int[] pieceCounts = new int[32];
    private static readonly ClipVertex[][] nextPieces = CreatePieces();
    private static readonly int[] nextCounts = new int[32];

    private static ClipVertex[][] CreatePieces()
    {
        var p = new ClipVertex[32][];
        for (int i = 0; i < p.Length; i++) p[i] = new ClipVertex[MaxPoly];
        return p;
    }

    /// <summary>Appends the clipped, faded triangles of one quad (4 vertices, in BL, TL, TR, BR order).</summary>
    public static void ClipQuad(ReadOnlySpan<Vertex2D> quad, Rect clip, Vector2 softness, List<Vertex2D> outVerts, List<int> outIndices)
    {
        // Most quads of a list lie wholly outside the clip or wholly inside its unfaded middle: the cut
        // and the fade would give nothing, or the quad itself.
        float minX = MathF.Min(MathF.Min(quad[0].Position.X, quad[1].Position.X), MathF.Min(quad[2].Position.X, quad[3].Position.X));
        float maxX = MathF.Max(MathF.Max(quad[0].Position.X, quad[1].Position.X), MathF.Max(quad[2].Position.X, quad[3].Position.X));
        float minY = MathF.Min(MathF.Min(quad[0].Position.Y, quad[1].Position.Y), MathF.Min(quad[2].Position.Y, quad[3].Position.Y));
        float maxY = MathF.Max(MathF.Max(quad[0].Position.Y, quad[1].Position.Y), MathF.Max(quad[2].Position.Y, quad[3].Position.Y));
        // A quad that only touches the edge is not dropped here and goes on to the cut.
        if (maxX < clip.XMin || minX > clip.XMax || maxY < clip.YMin || minY > clip.YMax) return;
        float innerX = MathF.Max(softness.X, 0f), innerY = MathF.Max(softness.Y, 0f);
        if (minX > clip.XMin + innerX && maxX < clip.XMax - innerX && minY > clip.YMin + innerY && maxY < clip.YMax - innerY)
        {
            int start = outVerts.Count;
            // The list is lengthened first and its span taken afterwards, because growing may
            // replace the array behind it.
            CollectionsMarshal.SetCount(outVerts, start + 4);
            quad.CopyTo(CollectionsMarshal.AsSpan(outVerts).Slice(start));
            int at = outIndices.Count;
            CollectionsMarshal.SetCount(outIndices, at + 6);
            var oi = CollectionsMarshal.AsSpan(outIndices).Slice(at);
            // Two triangles share the diagonal from the first to the third vertex: with start = 8
            // the indices are 8, 9, 10 and 8, 10, 11.
            oi[0] = start; oi[1] = start + 1; oi[2] = start + 2;
            oi[3] = start; oi[4] = start + 2; oi[5] = start + 3;
            return;
        }

        int n = 4;
        for (int i = 0; i < 4; i++)
        {
            polyA[i].P = quad[i].Position;
            polyA[i].Uv = quad[i].Uv;
            var c = quad[i].Color;
            polyA[i].C = new Vector4(c.R, c.G, c.B, c.A);
        }
        // Outer clip against the four sides.
        n = ClipAgainst(polyA, n, polyB, 0, clip.XMin, true);
        n = ClipAgainst(polyB, n, polyA, 0, clip.XMax, false);
        n = ClipAgainst(polyA, n, polyB, 1, clip.YMin, true);
        n = ClipAgainst(polyB, n, polyA, 1, clip.YMax, false);
        if (n < 3) return;

        int count = 1;
        Array.Copy(polyA, pieces[0], n);
        pieceCounts[0] = n;
        float sx = softness.X, sy = softness.Y;
        // The fade bends at the inner soft lines, and values between vertices are interpolated
        // linearly, so vertices are needed there. Without them a quad covering the whole clip
        // would have alpha 0 at all four corners and disappear.
        if (sx > 0f)
        {
            count = SplitAll(count, 0, clip.XMin + sx);
            count = SplitAll(count, 0, clip.XMax - sx);
        }
        if (sy > 0f)
        {
            count = SplitAll(count, 1, clip.YMin + sy);
            count = SplitAll(count, 1, clip.YMax - sy);
        }

        for (int p = 0; p < count; p++)
        {
            var piece = pieces[p];
            int pn = pieceCounts[p];
            if (pn < 3) continue;
            int baseIndex = outVerts.Count;
            for (int i = 0; i < pn; i++)
            {
                var v = piece[i];
                float fade = 1f;
                // The fade rises from 0 at the edge to 1 at the inner line. With XMin 100, XMax
                // 300 and softness 20, x = 110 gives 0.5 * 1, so alpha 200 becomes 100. The two
                // axes multiply, so a corner at half on both gets 0.25.
                if (sx > 0f) fade *= MathUtil.Clamp01((v.P.X - clip.XMin) / sx) * MathUtil.Clamp01((clip.XMax - v.P.X) / sx);
                if (sy > 0f) fade *= MathUtil.Clamp01((v.P.Y - clip.YMin) / sy) * MathUtil.Clamp01((clip.YMax - v.P.Y) / sy);
                var c = v.C;
                outVerts.Add(new Vertex2D(v.P, v.Uv, new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W * fade))));
            }
            // A fan from the first vertex is enough because cutting a convex quad leaves convex
            // pieces; five vertices give three triangles.
            for (int i = 1; i < pn - 1; i++)
            {
                outIndices.Add(baseIndex);
                outIndices.Add(baseIndex + i);
                outIndices.Add(baseIndex + i + 1);
            }
        }
    }

    /// <summary>
    /// Clamped before the cast, since a value such as 256 would otherwise wrap to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// Divides each piece at the line and returns the new number of pieces. Four splits can at most
    /// double the count each time, giving 16 at most, and the limit of 31 leaves room for both
    /// halves of the last piece.
    /// </summary>
    private static int SplitAll(int count, int axis, float at)
    {
        int outCount = 0;
        for (int p = 0; p < count && outCount < 31; p++)
        {
            var src = pieces[p];
            int n = pieceCounts[p];
            int a = ClipAgainst(src, n, nextPieces[outCount], axis, at, true);
            // A side with fewer than three vertices has no area. Its slot is not counted, so the
            // next cut overwrites it.
            if (a >= 3) nextCounts[outCount++] = a;
            int b = ClipAgainst(src, n, nextPieces[outCount], axis, at, false);
            if (b >= 3) nextCounts[outCount++] = b;
        }
        for (int i = 0; i < outCount; i++)
        {
            // Results are gathered in the second set and copied back at the end, because the first
            // set is still being read during the loop.
            Array.Copy(nextPieces[i], pieces[i], nextCounts[i]);
            pieceCounts[i] = nextCounts[i];
        }
        return outCount;
    }

    /// <summary>Keeps the part of the polygon on one side of an axis line (keepGreater: coordinate >= at).</summary>
    private static int ClipAgainst(ClipVertex[] src, int n, ClipVertex[] dst, int axis, float at, bool keepGreater)
    {
        int m = 0;
        if (n == 0) return 0;
        // Starting from the last vertex brings in the edge that closes the polygon.
        var prev = src[n - 1];
        bool prevIn = Inside(prev, axis, at, keepGreater);
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            bool curIn = Inside(cur, axis, at, keepGreater);
            // The crossing point goes in before the current vertex, which keeps the vertices in
            // their order around the outline.
            if (curIn != prevIn && m < MaxPoly) dst[m++] = Intersect(prev, cur, axis, at);
            if (curIn && m < MaxPoly) dst[m++] = cur;
            prev = cur;
            prevIn = curIn;
        }
        return m;
    }

    private static bool Inside(in ClipVertex v, int axis, float at, bool keepGreater)
    {
        float c = axis == 0 ? v.P.X : v.P.Y;
        // Points on the line count as inside for both directions, so both halves of a split keep
        // them and no gap opens.
        return keepGreater ? c >= at : c <= at;
    }

    private static ClipVertex Intersect(in ClipVertex a, in ClipVertex b, int axis, float at)
    {
        float ca = axis == 0 ? a.P.X : a.P.Y;
        float cb = axis == 0 ? b.P.X : b.P.Y;
        // Fraction of the way from a to b: for coordinates 0 and 10 with the line at 4 it is 0.4,
        // and position, texture coordinate and colour are all taken at that fraction. Equal
        // coordinates would divide by zero, so they give 0.
        float t = cb == ca ? 0f : (at - ca) / (cb - ca);
        return new ClipVertex
        {
            P = Vector2.Lerp(a.P, b.P, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
            C = Vector4.Lerp(a.C, b.C, t),
        };
    }
}
