using System.Numerics;

namespace Kv.Engine;

/// <summary>A renderer that can draw itself into the frame's 2D list (inside the UI).</summary>
public interface IScreenSpaceRenderer
{
    SceneObject SceneObject { get; }
    bool IsActiveAndEnabled { get; }

    /// <summary>Adds its triangles to the list, world positions mapped through worldToScreen.</summary>
    void DrawToScreen(DrawList2D list, in Matrix4x4 worldToScreen);
}

/// <summary>
/// Particle systems and skeletons that live inside the UI draw in the 2D list with the UI, at
/// their materials' render queues, so they sort between the UI's draw calls. The UI sets
/// <see cref="ProjectionForLayer"/>: for a layer its camera draws, the world-to-screen matrix; for
/// any other layer null, and those renderers draw in the 3D cameras' pass as usual.
/// </summary>
public static class ScreenSpaceRendering
{
    private static readonly List<IScreenSpaceRenderer> renderers = new();

    /// <summary>Layer to world-to-screen matrix of the UI camera drawing it; null when none does.</summary>
    public static Func<int, Matrix4x4?>? ProjectionForLayer { get; set; }

    public static bool TryGetProjection(int layer, out Matrix4x4 worldToScreen)
    {
        var projection = ProjectionForLayer?.Invoke(layer);
        worldToScreen = projection ?? Matrix4x4.Identity;
        return projection.HasValue;
    }

    public static void Register(IScreenSpaceRenderer renderer)
    {
        // After the UI's draw calls: at an equal render queue the renderer draws over the panel it lives in.
        // The UI hooks itself in again when the toolkit restarts, so the hook moves behind it on every
        // registration instead of staying where the first one put it.
        AttachLast();
        if (!renderers.Contains(renderer)) renderers.Add(renderer);
    }

    /// <summary>Hooks the drawing in after everything hooked so far. The UI calls it after hooking its own
    /// drawing too, so renderers registered before a restart of the UI still come after its widgets.</summary>
    public static void AttachLast()
    {
        Graphics.BeforeDrawList -= DrawAll;
        Graphics.BeforeDrawList += DrawAll;
    }

    public static void Unregister(IScreenSpaceRenderer renderer) => renderers.Remove(renderer);

    private static void DrawAll()
    {
        if (ProjectionForLayer is null) return;
        var list = Graphics.DrawList;
        for (int i = renderers.Count - 1; i >= 0; i--)
            if (renderers[i].SceneObject is not { IsAlive: true }) renderers.RemoveAt(i);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !TryGetProjection(r.SceneObject.Layer, out var toScreen)) continue;
            list.SetSpace(toScreen);
            try { r.DrawToScreen(list, toScreen); }
            catch (Exception e) { EngineLog.Exception(e); }
            finally { list.SetSpace(null); }
        }
    }

    /// <summary>Maps mesh vertices (object space) to screen vertices; buffer grows as needed.</summary>
    public static Span<Vertex2D> ToScreen(Mesh mesh, int vertexCount, in Matrix4x4 objectToScreen, ref Vertex2D[] buffer)
    {
        if (buffer.Length < vertexCount) buffer = new Vertex2D[Math.Max(vertexCount, buffer.Length * 2)];
        var positions = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < vertexCount; i++)
        {
            var p = Vector3.Transform(positions[i], objectToScreen);
            buffer[i] = new Vertex2D(new Vector2(p.X, p.Y), i < uv.Length ? uv[i] : Vector2.Zero, i < colors.Length ? colors[i] : white);
        }
        return buffer.AsSpan(0, vertexCount);
    }

    /// <summary>Copies triangle indices, each triangle turned counter-clockwise on screen (y up),
    /// since the 2D pass culls clockwise ones and a projection may mirror.</summary>
    public static Span<int> CounterClockwise(ReadOnlySpan<int> triangles, ReadOnlySpan<Vertex2D> vertices, ref int[] buffer)
    {
        if (buffer.Length < triangles.Length) buffer = new int[Math.Max(triangles.Length, buffer.Length * 2)];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            var a = vertices[ia].Position;
            var b = vertices[ib].Position;
            var c = vertices[ic].Position;
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            buffer[i] = ia;
            buffer[i + 1] = cross < 0f ? ic : ib;
            buffer[i + 2] = cross < 0f ? ib : ic;
        }
        return buffer.AsSpan(0, triangles.Length);
    }
}
