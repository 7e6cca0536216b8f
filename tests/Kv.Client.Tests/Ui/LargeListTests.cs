/*
 * Tests a scroll list that keeps all its item objects and switches off those outside the clip
 * window. Build creates the panel, view, grid and items; the tests then scroll by drag amount or
 * pointer and compare the active items with Expected, an independent calculation from the window's
 * corners. Dragging, holding an item, disabled culling, a view without a single axis and very
 * short lists are covered too.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>
/// The fields below are filled by Build, so a test has to call it before using them.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class LargeListTests : UiTest
{
    private UIPanel panel = null!;
    private UIScrollViewForLargeList view = null!;
    private UIGridForLargeList grid = null!;
    private readonly List<SceneObject> items = new();

    private void Build(int count, UIScrollView.Movement movement = UIScrollView.Movement.Vertical, bool cull = true, float clipY = 0f)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, clipY, 300, 300);
        view = go.AddComponent<UIScrollViewForLargeList>();
        view.movement = movement;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        // Shifting the grid off the panel origin makes a culling calculation that confuses panel
        // space with grid space give wrong items.
        content.Transform.LocalPosition = new Vector3(0, 100, 0);
        grid = content.AddComponent<UIGridForLargeList>();
        grid.cullEnabled = cull;
        grid.cellWidth = 300;
        grid.cellHeight = 100;
        grid.arrangement = movement == UIScrollView.Movement.Horizontal ? UIGrid.Arrangement.Horizontal : UIGrid.Arrangement.Vertical;
        grid.cellWidth = movement == UIScrollView.Movement.Horizontal ? 100 : 300;
        var tex = MakeTexture("item");
        for (int i = 0; i < count; i++)
        {
            var q = AddQuad(content, tex, 1, 90, 90, $"Item{i:000}");
            // The collider and the drag component let the pointer grab an item and scroll the view
            // with it.
            q.SceneObject.AddComponent<UIBoxCollider>();
            q.ResizeCollider();
            q.SceneObject.AddComponent<UIDragScrollView>();
            items.Add(q.SceneObject);
        }
        // The two frames let the layout and the first culling pass run before a test looks at the
        // items.
        Frames(2);
    }

    private int[] ActiveIndices() => items.Select((g, i) => (g, i)).Where(p => p.g.ActiveSelf).Select(p => p.i).ToArray();

    /// <summary>Items whose centre lies within the window plus one cell, in grid space.</summary>
    private int[] Expected()
    {
        // Item i is centred at y = -100 i in grid space. With an unscrolled panel and clipY 0, the
        // window spans -250 to 50 there, and one cell more on both sides gives -350 to 150, so
        // items 0 to 3 are expected. The calculation uses y alone and does not suit a horizontal
        // list.
        var c = panel.worldCorners;
        float lo = grid.Transform.InverseTransformPoint(c[0]).Y, hi = grid.Transform.InverseTransformPoint(c[2]).Y;
        return Enumerable.Range(0, items.Count).Where(i => { float y = -100f * i; return lo - 100 < y && y < hi + 100; }).ToArray();
    }

    /// <summary>
    /// Scrolls to the middle and back; the active set must follow the window and return to exactly
    /// what it was at the start.
    /// </summary>
    [Fact]
    public void Items_outside_the_window_are_switched_off_and_back_on_as_the_list_scrolls()
    {
        Build(100);
        var ids = items.Select(g => g.InstanceId).ToArray();
        var first = ActiveIndices();
        Assert.Equal(Expected(), first);
        Assert.Contains(0, first);
        Assert.InRange(first.Length, 4, 7);

        view.SetDragAmount(0f, 0.5f, false);
        Frame();
        var middle = ActiveIndices();
        Assert.Equal(Expected(), middle);
        Assert.DoesNotContain(0, middle);
        Assert.Contains(50, middle);

        view.SetDragAmount(0f, 0f, false);
        Frame();
        Assert.Equal(first, ActiveIndices());
        // The same objects, none added: switching, not rebuilding.
        Assert.Equal(ids, grid.Transform.Children.Select(t => t.SceneObject.InstanceId).ToArray());
        // The extent stays the whole list.
        Assert.Equal(100 * 100 - 10, view.bounds.size.Y, 0);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With clipY -700 the window covers -950 to -650 in grid space, so items 6 to 10 are expected.
    /// Culling around the panel's own position would keep item 0 on instead.
    /// </summary>
    [Fact]
    public void A_window_away_from_the_panel_origin_culls_by_where_the_window_is()
    {
        Build(40, clipY: -700f);
        var active = ActiveIndices();
        Assert.Equal(Expected(), active);
        Assert.Contains(8, active);
        Assert.DoesNotContain(0, active);
    }

    /// <summary>
    /// Drags up in steps of 50 and lets go, then checks the active set in each of 200 frames, so
    /// culling that lags behind the glide by a frame fails.
    /// </summary>
    [Fact]
    public void A_dragged_list_keeps_its_items_and_its_full_length()
    {
        Build(60);
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        for (int i = 1; i <= 10; i++) PointerTo(p + new Vector2(0, 12 + 50 * i), true);
        // Releasing at the last drag position adds no further movement of its own.
        PointerTo(p + new Vector2(0, 512), false);
        for (int f = 0; f < 200; f++)
        {
            Frame();
            Assert.Equal(Expected(), ActiveIndices());
        }
        Assert.Equal(60, grid.Transform.ChildCount);
        Assert.True(panel.Transform.LocalPosition.Y > 500, "the drag and glide moved the list far");
    }

    /// <summary>
    /// An item under a pressed pointer stays on even when it leaves the window, so the drag does
    /// not lose its object. Item 0, which is not held, goes off, which proves that culling did run.
    /// </summary>
    [Fact]
    public void A_held_item_is_not_switched_while_the_list_scrolls()
    {
        Build(40);
        var held = items[1];
        var p = ScreenOf(held.Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(0, 12), true);
        PointerTo(p + new Vector2(0, 612), true);
        Assert.True(held.ActiveSelf, "held item stays on while out of view");
        Assert.False(items[0].ActiveSelf);
        PointerTo(p + new Vector2(0, 612), false);
        Frame();
        // After the release a direct culling pass treats the item like the others and switches it
        // off.
        grid.UpdateCulling();
        Assert.False(held.ActiveSelf);
    }

    [Fact]
    public void With_culling_off_no_item_is_switched_off()
    {
        Build(40, cull: false);
        view.SetDragAmount(0f, 0.5f, false);
        Frame();
        Assert.Equal(40, ActiveIndices().Length);
    }

    /// <summary>
    /// An unrestricted view has no single scroll axis and is not accepted by FindScrollView, yet
    /// the grid still culls against the panel's window.
    /// </summary>
    [Fact]
    public void A_freely_moving_view_is_not_found_and_the_list_culls_along_y()
    {
        Build(30, UIScrollView.Movement.Unrestricted);
        Assert.False(grid.FindScrollView());
        Assert.Equal(Expected(), ActiveIndices());
    }

    /// <summary>
    /// Content shorter than the window must spring back after a drag, and zero items must not
    /// produce a position that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_empty_or_short_list_stays_put(int count)
    {
        Build(count);
        view.ResetPosition();
        Frame();
        var start = panel.Transform.LocalPosition;
        // With two items the panel origin is the centre of the second one, so the pointer grabs an
        // item; with none it presses on empty space.
        var p = ScreenOf(panel.Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(0, 12), true);
        PointerTo(p + new Vector2(0, 80), true);
        PointerTo(p + new Vector2(0, 80), false);
        Frames(120);
        var rest = panel.Transform.LocalPosition;
        Assert.True(float.IsFinite(rest.Y));
        // The return is compared to whole units after 120 frames, while the later check demands
        // exact equality over ten more frames, so a slow drift would be noticed.
        Assert.Equal(start.Y, rest.Y, 0);
        Frames(10);
        Assert.Equal(rest, panel.Transform.LocalPosition);
        Assert.Equal(count, ActiveIndices().Length);
        Assert.Empty(Errors);
    }
}
