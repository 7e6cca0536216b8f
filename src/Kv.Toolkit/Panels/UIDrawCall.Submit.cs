/*
 * Turns one batch of panel-space quads into screen-space triangles and hands them to the frame's
 * 2D list. Submit walks the clipping panels from the batch's panel upward, gathering one scissor
 * rectangle from them and one soft-clip rectangle from the nearest soft panel. It calls
 * BuildScreenGeometry when the matrix, the soft clip or the vertices have changed; otherwise the
 * triangles of an earlier call go out again. The cached state is also dropped elsewhere in the
 * class, by UpdateGeometry and when the draw call is given back.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Toolkit;

public sealed partial class UIDrawCall
{
    public const string ClipRangeProperty = "ClipRange0";
    public const string ClipArgsProperty = "ClipArgs0";

    /// <summary>
    /// Four vertices and six indices per quad without a soft clip; with one, whatever
    /// ClipGeometry.ClipQuad appends. Kept between frames as the cached result.
    /// </summary>
    private readonly List<Vertex2D> mScreenVerts = new();
    private readonly List<int> mScreenIndices = new();
    /// <summary>
    /// False forces a rebuild even if matrix and clip are the same, because the comparison in
    /// Submit can't see that the source vertices changed.
    /// </summary>
    private bool mScreenCacheValid;
    private Matrix4x4 mCachedMatrix;
    private Rect mCachedClip;
    private Vector2 mCachedSoft;
    private bool mCachedSoftClip;

    /// <summary>Hands the batch to the frame's 2D list: panel space to screen through the UI camera,
    /// cut by the panel's clipping (scissor for hard clips, cut and faded geometry for soft clips).</summary>
    internal void Submit(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        if (verts.Count == 0 || manager is null) return;
        var owner = panel ?? manager;
        // Row-vector order: the vertex goes through the owner's local-to-world first, then to the
        // screen. The vertices are in the space of manager, so its transform is used even when
        // panel, which supplies the clipping, is another one.
        var toScreen = manager.Transform.LocalToWorld * worldToScreen;

        bool hasHard = false, hasSoft = false;
        Rect hard = default, soft = default;
        Vector2 softness = default;
        // Each clipping panel narrows the scissor, a soft one too. Only the nearest soft panel
        // cuts and fades the geometry; soft panels further up act through the scissor alone.
        for (var p = owner; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            var r = p.GetScreenClipRect(worldToScreen, out float pixelsPerUnit);
            if (p.clipping == Clipping.SoftClip && !hasSoft)
            {
                hasSoft = true;
                soft = r;
                // Softness is stored in panel units and the cut happens in pixels: 4 units at 2
                // pixels per unit fade over 8 pixels.
                softness = p.clipSoftness * pixelsPerUnit;
            }
            hard = hasHard ? hard.Intersect(r) : r;
            hasHard = true;
        }

        // A moved hard clip needs no rebuild, since the scissor is pushed anew on each call. The
        // soft rectangle and softness are compared only while a soft clip applies, as they shape
        // the vertices.
        if (!mScreenCacheValid || mCachedMatrix != toScreen || mCachedSoftClip != hasSoft || (hasSoft && (mCachedSoft != softness || mCachedClip != soft)))
        {
            BuildScreenGeometry(toScreen, hasSoft, soft, softness);
            mCachedMatrix = toScreen;
            mCachedSoftClip = hasSoft;
            mCachedClip = soft;
            mCachedSoft = softness;
            mScreenCacheValid = true;
        }
        // Soft clipping can remove every triangle; then neither onRender nor the list is called.
        if (mScreenIndices.Count == 0) return;

        var mat = dynamicMaterial;
        if (hasSoft)
        {
            float hx = soft.Width * 0.5f, hy = soft.Height * 0.5f;
            // Centre and half size in pixels, then half size over softness per axis. A clip 200
            // pixels wide with softness 8 gives 100 / 8 = 12.5; an axis without softness gets
            // 1000, which also avoids dividing by zero.
            mat.SetVector(ClipRangeProperty, new Vector4(soft.X + hx, soft.Y + hy, hx, hy));
            mat.SetVector(ClipArgsProperty, new Vector4(softness.X > 0 ? hx / softness.X : 1000f, softness.Y > 0 ? hy / softness.Y : 1000f, 0f, 1f));
        }
        // Runs after the clip values are set and before the triangles are added, so a handler sees
        // those values and can still change the material.
        onRender?.Invoke(mat);
        if (hasHard) list.PushClip(hard);
        list.AddTriangles(CollectionsMarshal.AsSpan(mScreenVerts), CollectionsMarshal.AsSpan(mScreenIndices), mTexture, mRenderQueue, mat);
        if (hasHard) list.PopClip();
    }

    private void BuildScreenGeometry(in Matrix4x4 toScreen, bool softClip, Rect clip, Vector2 softness)
    {
        // Vertices are read in groups of four; a remainder of fewer than four is ignored.
        int quads = verts.Count / 4;
        var vs = CollectionsMarshal.AsSpan(verts);
        var us = CollectionsMarshal.AsSpan(uvs);
        var cs = CollectionsMarshal.AsSpan(cols);
        // A widget gives all its vertices one colour: each run of equal colours is converted once.
        Color lastColor = default;
        var last32 = lastColor.ToColor32();
        if (!softClip)
        {
            // Unclipped, every quad is two triangles: the buffers are sized once and written in place.
            CollectionsMarshal.SetCount(mScreenVerts, quads * 4);
            CollectionsMarshal.SetCount(mScreenIndices, quads * 6);
            var ov = CollectionsMarshal.AsSpan(mScreenVerts);
            var oi = CollectionsMarshal.AsSpan(mScreenIndices);
            for (int k = 0; k < quads * 4; k++)
            {
                var p = Vector3.Transform(vs[k], toScreen);
                if (cs[k] != lastColor)
                {
                    lastColor = cs[k];
                    last32 = lastColor.ToColor32();
                }
                ov[k] = new Vertex2D(new Vector2(p.X, p.Y), us[k], last32);
            }
            // Quad 1 starts at vertex 4 and index 6 and yields triangles 4,5,6 and 4,6,7, sharing
            // the diagonal from its first to its third corner.
            for (int q = 0, b = 0, i = 0; q < quads; q++, b += 4, i += 6)
            {
                oi[i] = b; oi[i + 1] = b + 1; oi[i + 2] = b + 2;
                oi[i + 3] = b; oi[i + 4] = b + 2; oi[i + 5] = b + 3;
            }
        }
        else
        {
            mScreenVerts.Clear();
            mScreenIndices.Clear();
            Span<Vertex2D> quad = stackalloc Vertex2D[4];
            for (int b = 0; b < quads * 4; b += 4)
            {
                for (int i = 0; i < 4; i++)
                {
                    var p = Vector3.Transform(vs[b + i], toScreen);
                    if (cs[b + i] != lastColor)
                    {
                        lastColor = cs[b + i];
                        last32 = lastColor.ToColor32();
                    }
                    quad[i] = new Vertex2D(new Vector2(p.X, p.Y), us[b + i], last32);
                }
                ClipGeometry.ClipQuad(quad, clip, softness, mScreenVerts, mScreenIndices);
            }
        }
        MakeCounterClockwise(CollectionsMarshal.AsSpan(mScreenVerts), CollectionsMarshal.AsSpan(mScreenIndices));
    }

    /// <summary>Backends may cull clockwise triangles: every triangle is turned counter-clockwise
    /// (screen y up), whatever the fill's vertex order or a flip did to it.</summary>
    private static void MakeCounterClockwise(ReadOnlySpan<Vertex2D> vertices, Span<int> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]].Position;
            var b = vertices[indices[i + 1]].Position;
            var c = vertices[indices[i + 2]].Position;
            // Twice the signed area: negative means clockwise with y up. Swapping the last two
            // indices reverses the winding without touching the vertices that neighbouring
            // triangles share; an area of zero is left alone.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross < 0f) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }

    /// <summary>The screen-space vertices of the last submission (for tests and tools).</summary>
    public IReadOnlyList<Vertex2D> screenVertices => mScreenVerts;
}
