using Kv.Engine;

namespace Kv.Client.Ui;

internal static class RenderNotice
{
    /// <summary>A renderer inside the UI is drawn by the UI's 2D pass; the 3D cameras' notice for its
    /// object is not a draw of it, so queue and clip writers skip that one.</summary>
    public static bool IsDraw(Component owner, Component camera) =>
        !(camera is Camera && ScreenSpaceRendering.TryGetProjection(owner.SceneObject.Layer, out _));
}
