using Kv.Engine;

namespace Kv.Client.Ui;

internal static class UiRenderers
{
    /// <summary>A mesh ordered or clipped among widgets draws with the UI (particles and skeletons always do).</summary>
    public static void Adopt(Renderer? renderer)
    {
        if (renderer is MeshRenderer mesh) mesh.DrawsInUi = true;
    }
}
