using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

internal static class ClipOverrides
{
    /// <summary>Puts the clip rectangle into the renderer's overrides, keeping the others; the block is
    /// the caller's, reused from call to call.</summary>
    public static void SetRect(Renderer renderer, ref MaterialPropertyBlock? block, Vector4 rect)
    {
        block ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetVector(ClipShaders.ClipRectProperty, rect);
        renderer.SetPropertyBlock(block);
    }
}
