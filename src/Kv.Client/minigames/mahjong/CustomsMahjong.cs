/*
 * Applies the public settings to all tiles in bulk, each method working on its own.
 * MahjongTableStage calls RenameChildren and SpreadDepth once the table is loaded.
 */
using System.Globalization;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>Lays out a mahjong table's tile widgets: drawing depths, flips, pixel-perfect sizes and child names.</summary>
public sealed class CustomsMahjong : Behaviour
{
    public int depth;
    public int offset = 1;
    public UIBasicSprite.Flip flip;
    public string rename_prefix = "tile_";
    public int rename_start = 1;
    public int rename_offset = 1;
    public int originDepthOffset;

    public void SpreadDepth()
    {
        var widgets = GetComponentsInChildren<UIWidget>();
        // Assigns absolute depths, discarding any shift from OffsetDepth: depth 5 and offset 2
        // give 5, 7, 9.
        for (int i = 0; i < widgets.Length; i++) widgets[i].depth = depth + i * offset;
    }

    public void ApplyFlip()
    {
        foreach (var sprite in GetComponentsInChildren<UISprite>()) sprite.flip = flip;
    }

    public void MakePixelPerfect()
    {
        foreach (var widget in GetComponentsInChildren<UIWidget>()) widget.MakePixelPerfect();
    }

    public void RenameChildren()
    {
        // Names direct children only, by sibling order; the defaults give tile_1, tile_2 and so
        // on.
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.Name = rename_prefix + (rename_start + i * rename_offset).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds to the current depths, so each further call shifts them again; inactive widgets are
    /// included.
    /// </summary>
    public void OffsetDepth()
    {
        foreach (var widget in GetComponentsInChildren<UIWidget>(includeInactive: true)) widget.depth += originDepthOffset;
    }
}
