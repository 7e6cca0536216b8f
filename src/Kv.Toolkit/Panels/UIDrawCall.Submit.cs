using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Toolkit;

public sealed partial class UIDrawCall
{
    public const string ClipRangeProperty = "ClipRange0";
    public const string ClipArgsProperty = "ClipArgs0";

    private readonly List<Vertex2D> mScreenVerts = new();
    private readonly List<int> mScreenIndices = new();
    private bool mScreenCacheValid;
    private Matrix4x4 mCachedMatrix;
    private Rect mCachedClip;
    private Vector2 mCachedSoft;
    private bool mCachedSoftClip;
    private Vertex2D[] mVertexArray = new Vertex2D[64];
    private int[] mIndexArray = new int[96];

    /// <summary>Hands the batch to the frame's 2D list: panel space to screen through the UI camera,
    /// cut by the panel's clipping (scissor for hard clips, cut and faded geometry for soft clips).</summary>
    internal void Submit(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        if (verts.Count == 0 || manager is null) return;
        var owner = panel ?? manager;
        var toScreen = manager.Transform.LocalToWorld * worldToScreen;

        bool hasHard = false, hasSoft = false;
        Rect hard = default, soft = default;
        Vector2 softness = default;
        for (var p = owner; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            var r = p.GetScreenClipRect(worldToScreen, out float pixelsPerUnit);
            if (p.clipping == Clipping.SoftClip && !hasSoft)
            {
                hasSoft = true;
                soft = r;
                softness = p.clipSoftness * pixelsPerUnit;
            }
            hard = hasHard ? hard.Intersect(r) : r;
            hasHard = true;
        }

        if (!mScreenCacheValid || mCachedMatrix != toScreen || mCachedSoftClip != hasSoft || (hasSoft && (mCachedSoft != softness || mCachedClip != soft)))
        {
            BuildScreenGeometry(toScreen, hasSoft, soft, softness);
            mCachedMatrix = toScreen;
            mCachedSoftClip = hasSoft;
            mCachedClip = soft;
            mCachedSoft = softness;
            mScreenCacheValid = true;
        }
        if (mScreenIndices.Count == 0) return;

        var mat = dynamicMaterial;
        if (hasSoft)
        {
            float hx = soft.Width * 0.5f, hy = soft.Height * 0.5f;
            mat.SetVector(ClipRangeProperty, new Vector4(soft.X + hx, soft.Y + hy, hx, hy));
            mat.SetVector(ClipArgsProperty, new Vector4(softness.X > 0 ? hx / softness.X : 1000f, softness.Y > 0 ? hy / softness.Y : 1000f, 0f, 1f));
        }
        onRender?.Invoke(mat);
        if (hasHard) list.PushClip(hard);
        list.AddTriangles(mVertexArray.AsSpan(0, mScreenVerts.Count), mIndexArray.AsSpan(0, mScreenIndices.Count), mTexture, mRenderQueue, mat);
        if (hasHard) list.PopClip();
    }

    private void BuildScreenGeometry(in Matrix4x4 toScreen, bool softClip, Rect clip, Vector2 softness)
    {
        mScreenVerts.Clear();
        mScreenIndices.Clear();
        int quads = verts.Count / 4;
        var vs = CollectionsMarshal.AsSpan(verts);
        var us = CollectionsMarshal.AsSpan(uvs);
        var cs = CollectionsMarshal.AsSpan(cols);
        Span<Vertex2D> quad = stackalloc Vertex2D[4];
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(vs[b + i], toScreen);
                quad[i] = new Vertex2D(new Vector2(p.X, p.Y), us[b + i], cs[b + i].ToColor32());
            }
            if (softClip)
            {
                ClipGeometry.ClipQuad(quad, clip, softness, mScreenVerts, mScreenIndices);
                continue;
            }
            int start = mScreenVerts.Count;
            for (int i = 0; i < 4; i++) mScreenVerts.Add(quad[i]);
            mScreenIndices.Add(start); mScreenIndices.Add(start + 1); mScreenIndices.Add(start + 2);
            mScreenIndices.Add(start); mScreenIndices.Add(start + 2); mScreenIndices.Add(start + 3);
        }
        MakeCounterClockwise();
        if (mVertexArray.Length < mScreenVerts.Count) mVertexArray = new Vertex2D[Math.Max(mScreenVerts.Count, mVertexArray.Length * 2)];
        if (mIndexArray.Length < mScreenIndices.Count) mIndexArray = new int[Math.Max(mScreenIndices.Count, mIndexArray.Length * 2)];
        mScreenVerts.CopyTo(mVertexArray);
        mScreenIndices.CopyTo(mIndexArray);
    }

    /// <summary>Backends may cull clockwise triangles: every triangle is turned counter-clockwise
    /// (screen y up), whatever the fill's vertex order or a flip did to it.</summary>
    private void MakeCounterClockwise()
    {
        for (int i = 0; i + 2 < mScreenIndices.Count; i += 3)
        {
            var a = mScreenVerts[mScreenIndices[i]].Position;
            var b = mScreenVerts[mScreenIndices[i + 1]].Position;
            var c = mScreenVerts[mScreenIndices[i + 2]].Position;
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross < 0f) (mScreenIndices[i + 1], mScreenIndices[i + 2]) = (mScreenIndices[i + 2], mScreenIndices[i + 1]);
        }
    }

    /// <summary>The screen-space vertices of the last submission (for tests and tools).</summary>
    public IReadOnlyList<Vertex2D> screenVertices => mScreenVerts;
}
