using System.Numerics;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The clip rectangles handed to clip shaders, from the world corners of a panel or widget
/// (bottom-left first, top-right third).</summary>
public static class ClipVectors
{
    /// <summary>(min x, max x, min y, max y): the clip modifiers' layout.</summary>
    public static Vector4 ByAxis(Vector3[] corners) => new(corners[0].X, corners[2].X, corners[0].Y, corners[2].Y);

    /// <summary>(min x, min y, max x, max y): the particle clippers' layout.</summary>
    public static Vector4 ByCorner(Vector3[] corners) => new(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);

    /// <summary>1 when the panel clips its widgets (texture mask or soft clip), else 0.</summary>
    public static float SwitchOf(UIPanel panel) => panel.hasClipping ? 1f : 0f;

    /// <summary>A panel's clip region relative to the UI root's position, by corner, in world units:
    /// region (centre x, centre y, width, height) in panel units, scaled by the root's scale.</summary>
    public static Vector4 RootRelative(Vector3 panelPosition, Vector3 rootPosition, Vector4 region, float rootScale)
    {
        float dx = panelPosition.X - rootPosition.X, dy = panelPosition.Y - rootPosition.Y;
        return new Vector4(
            dx + (region.X - region.Z / 2f) * rootScale,
            dy + (region.Y - region.W / 2f) * rootScale,
            dx + (region.X + region.Z / 2f) * rootScale,
            dy + (region.Y + region.W / 2f) * rootScale);
    }
}
