using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

public abstract partial class UIBasicSprite
{
    private Vector2 mReduceSize;
    private Vector2 mCenter;

    /// <summary>Pixels cut from the clip window (half on each side); the drawn quad shrinks with it.</summary>
    public Vector2 reduceSize
    {
        get => mReduceSize;
        set
        {
            if (Vector2.DistanceSquared(mReduceSize, value) < 1e-10f) return;
            mReduceSize = value;
            MarkAsChanged();
        }
    }

    /// <summary>Pixels the clip window moves by over the image, the quad staying where it is.</summary>
    public Vector2 center
    {
        get => mCenter;
        set
        {
            if (Vector2.DistanceSquared(mCenter, value) < 1e-10f) return;
            mCenter = value;
            MarkAsChanged();
        }
    }

    partial void FillOtherType(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (type == Type.ModifyClip) ModifyClipFill(verts, uvs, cols);
    }

    /// <summary>The tiled fill over a window of the inner image made smaller by the reduce size and
    /// moved by the centre, with every quad inset by half the reduce size, so the image is cropped.</summary>
    private void ModifyClipFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex is null) return;
        float uw = mInnerUV.Width, uh = mInnerUV.Height;
        float tw = uw * tex.Width * pixelSize, th = uh * tex.Height * pixelSize;
        if (tw < 2f || th < 2f) return;
        float dx = uw * (mReduceSize.X / 2f) / tw, dy = uh * (mReduceSize.Y / 2f) / th;
        float mx = uw * mCenter.X / tw, my = uh * mCenter.Y / th;
        var window = Rect.MinMax(mInnerUV.XMin + dx + mx, mInnerUV.YMin + dy + my, mInnerUV.XMax - dx + mx, mInnerUV.YMax - dy + my);
        TiledFill(verts, uvs, cols, window, mReduceSize / 2f);
    }
}
