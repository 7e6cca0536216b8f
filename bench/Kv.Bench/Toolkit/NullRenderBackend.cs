/*
 * Stands in for a real renderer: drawing calls return at once, text gets a made-up size so layout
 * can still run, and reading pixels back throws.
 */
using Kv.Engine;

namespace Kv.Bench.Toolkit;

/// <summary>A backend that takes every draw and keeps nothing, so a timing measures the UI's own work.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    public string DeviceName => "null";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int Triangles { get; private set; }

    public void BeginFrame() => Triangles = 0;
    public void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws) { }
    /// <summary>
    /// Assigns rather than adds, so Triangles holds the last list drawn since BeginFrame; 12
    /// indices give 4.
    /// </summary>
    public void DrawList(DrawList2D list) => Triangles = list.Indices.Length / 3;
    public void Blit(Texture source, RenderTarget? destination, Material? material) { }
    public void EndFrame() { }
    public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public Image ReadScreen() => throw new NotSupportedException();
    public Image ReadTarget(RenderTarget target) => throw new NotSupportedException();
    public void Dispose() { }
}
