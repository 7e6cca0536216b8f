/*
 * Covers the ordinary behaviour of a vertical UIScrollView: dragging, momentum, springing back,
 * the wheel, centring on a child, the scroll bar and draw call reuse. The constructor builds a
 * clipped list of twenty items and records where it rests, and xUnit creates a new instance for
 * each test, so no scroll position carries over. Tests press on an item, move the pointer and run
 * frames. They then compare the panel's position with start, or the content's bounds with the clip
 * region.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class ScrollViewTests : ToolkitTest
{
    private readonly UIPanel panel;
    private readonly UIScrollView view;
    private readonly UIGrid grid;
    private readonly List<UITexture> items = new();
    /// <summary>
    /// The panel's position and clip offset at rest. Scrolling changes them by opposite amounts, so
    /// both are kept for comparison.
    /// </summary>
    private readonly Vector3 start;
    private readonly Vector2 startOffset;

    public ScrollViewTests()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        panel.clipSoftness = new Vector2(4, 4);
        view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        grid = content.AddComponent<UIGrid>();
        grid.cellWidth = 300;
        grid.cellHeight = 100;
        // One item per line stacks the list into a column, with item i at y = -100 * i. The items
        // are as tall as their cells, so the content is 2000 units high.
        grid.maxPerLine = 1;
        var tex = MakeTexture("item");
        for (int i = 0; i < 20; i++)
        {
            var item = AddQuad(content, tex, 1, 280, 100, name: $"Item{i:00}");
            item.SceneObject.AddComponent<UIBoxCollider>();
            // Runs after the item has its size and collider, so that the pressable area matches
            // what is drawn.
            item.ResizeCollider();
            item.SceneObject.AddComponent<UIDragScrollView>();
            items.Add(item);
        }
        // The grid has to place the items before ResetPosition can measure them, and the resting
        // values are read only after one more frame.
        Frame();
        view.ResetPosition();
        Frame();
        start = go.Transform.LocalPosition;
        startOffset = panel.clipOffset;
    }

    /// <summary>
    /// Measured in the panel's own space, so the result can be compared directly with
    /// finalClipRegion.
    /// </summary>
    private Bounds ContentInPanel() => ToolkitHelpers.CalculateRelativeWidgetBounds(panel.Transform, panel.Transform);

    /// <summary>
    /// How far the content has to move to be back inside the clip window: zero inside, positive Y
    /// when it has been pulled down past the top.
    /// </summary>
    private Vector3 Overshoot()
    {
        var b = ContentInPanel();
        return panel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
    }

    [Fact]
    public void The_grid_lays_items_in_one_column_and_the_reset_puts_the_first_at_the_top()
    {
        Assert.Equal(new Vector3(0, -500, 0), items[5].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, Overshoot());
        var b = ContentInPanel();
        var clip = panel.finalClipRegion;
        // The clip region holds a centre in X and Y and a size in Z and W. The top edge is
        // therefore Y + W / 2, and the content rests 4 units below it, inside the soft edge.
        Assert.Equal(clip.Y + clip.W / 2 - 4, b.max.Y, 1);
        Assert.True(items[0].isVisible);
        // Item 10 lies 1000 units down, far outside a window 300 high.
        Assert.False(items[10].isVisible);
    }

    [Fact]
    public void A_drag_past_the_threshold_moves_the_content_with_the_pointer()
    {
        var started = 0;
        view.onDragStarted += () => started++;
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        // Three units are below the drag threshold, so this still counts as a press and the
        // content must not move.
        PointerTo(p + new Vector2(0, 3), true);
        Assert.Equal(start, panel.Transform.LocalPosition);
        Assert.Equal(0, started);
        PointerTo(p + new Vector2(0, 12), true);
        Assert.Equal(1, started);
        Assert.True(view.IsDragging);
        PointerTo(p + new Vector2(0, 162), true);
        // The 12 units that started the drag are not applied, so 162 units of pointer travel move
        // the content by 150.
        Assert.Equal(start.Y + 150, panel.Transform.LocalPosition.Y, 1);
        // The clip window stays where it was on screen.
        Assert.Equal(startOffset.Y - 150, panel.clipOffset.Y, 1);
        // Items that came into view are drawn, those that left are not.
        Frame();
        // Item 3 begins 300 units below the top of the list, just out of view at first. After
        // moving 150 the window reaches down to about 450.
        Assert.True(items[3].isVisible);
    }

    [Fact]
    public void After_a_fast_release_momentum_carries_the_content_and_it_stops_inside_the_bounds()
    {
        var stopped = 0;
        view.onStoppedMoving += () => stopped++;
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        // Six events reach 372 units in steps of 60, fast enough to leave momentum at the release.
        for (int i = 1; i <= 6; i++) PointerTo(p + new Vector2(0, 12 + 60 * i), true);
        float atRelease = panel.Transform.LocalPosition.Y;
        // Released at the last position, so the release adds no movement of its own.
        PointerTo(p + new Vector2(0, 12 + 60 * 6), false);
        Frames(10);
        Assert.True(panel.Transform.LocalPosition.Y > atRelease + 1, "momentum moved the content on");
        Frames(150);
        float y = panel.Transform.LocalPosition.Y;
        Frames(5);
        // Two readings five frames apart agree to three decimals, which shows that the content has
        // come to rest.
        Assert.Equal(y, panel.Transform.LocalPosition.Y, 3);
        Assert.True(view.Momentum.Length() < 0.001f);
        Assert.True(Overshoot().Length() < 0.5f, $"overshoot {Overshoot()}");
        Assert.True(stopped >= 1);
    }

    [Fact]
    public void Pulling_past_the_top_springs_back_to_the_top()
    {
        var finished = 0;
        view.onDragFinished += () => finished++;
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        // Downwards: past the top edge (moves are halved there).
        for (int i = 1; i <= 5; i++) PointerTo(p - new Vector2(0, 12 + 40 * i), true);
        // After the first event, four moves of 40 remain. Halved beyond the edge they still give
        // 80, well over the 50 asked for here.
        Assert.True(panel.Transform.LocalPosition.Y < start.Y - 50);
        Assert.True(Overshoot().Y > 50);
        PointerTo(p - new Vector2(0, 212), false);
        // No frame has run since the release, so the drag's end has to be reported by the release
        // itself.
        Assert.Equal(1, finished);
        Frames(90);
        Assert.Equal(start.Y, panel.Transform.LocalPosition.Y, 0);
        Assert.True(Overshoot().Length() < 0.5f);
    }

    [Fact]
    public void The_wheel_scrolls_and_drag_amount_places_the_content_by_fraction()
    {
        var p = ScreenOf(items[1].Transform);
        // Hovers with the button up, so the wheel has a list to act on and no drag begins.
        PointerTo(p, false);
        ToolkitInput.ScrollDelta = -4f;
        Frames(30);
        Assert.True(panel.Transform.LocalPosition.Y > start.Y + 1);

        view.SetDragAmount(0f, 1f, false);
        Frame();
        var b = ContentInPanel();
        var clip = panel.finalClipRegion;
        // At fraction 1 the last item's lower edge rests 4 units above the bottom of the window,
        // mirroring the inset at the top.
        Assert.Equal(clip.Y - clip.W / 2 + 4, b.min.Y, 0);
        view.SetDragAmount(0f, 0f, false);
        Frame();
        Assert.Equal(start.Y, panel.Transform.LocalPosition.Y, 0);
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_item_into_the_middle_after_a_drag()
    {
        var centre = grid.SceneObject.AddComponent<UICenterOnChild>();
        SceneObject? centred = null;
        centre.onCenter += go => centred = go;
        // Lets the list come to rest with the new component before the drag begins.
        Frames(40);
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        for (int i = 1; i <= 4; i++) PointerTo(p + new Vector2(0, 12 + 60 * i), true);
        PointerTo(p + new Vector2(0, 252), false);
        Frames(90);
        Assert.NotNull(centred);
        var corners = panel.worldCorners;
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the panel.
        var mid = (corners[0] + corners[2]) * 0.5f;
        var itemMid = centred!.Transform.Position;
        // Both points are taken into the panel's space first, so the distance is in list units and
        // the tolerance does not depend on the world scale.
        var local = panel.Transform.InverseTransformPoint(itemMid) - panel.Transform.InverseTransformPoint(mid);
        Assert.True(MathF.Abs(local.Y) < 1f, $"centred item is {local.Y} units off the middle");
        // The drag went far enough that the first item can no longer be the nearest to the middle.
        Assert.NotEqual("Item00", centred.Name);
    }

    [Fact]
    public void A_vertical_scroll_bar_follows_the_content_and_moves_it_when_set()
    {
        var barGo = ToolkitHelpers.AddChild(RootObject, "Bar");
        var bg = barGo.AddComponent<UITexture>();
        bg.mainTexture = MakeTexture("bar");
        bg.SetDimensions(20, 300);
        var thumbGo = ToolkitHelpers.AddChild(barGo, "Thumb");
        var thumb = thumbGo.AddComponent<UITexture>();
        thumb.mainTexture = MakeTexture("thumb");
        thumb.SetDimensions(20, 300);
        var bar = barGo.AddComponent<UIScrollBar>();
        bar.backgroundWidget = bg;
        bar.foregroundWidget = thumb;
        // Value 0 is at the top of the bar, matching the head of the list.
        bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
        view.verticalScrollBar = bar;
        view.showScrollBars = UIScrollView.ShowCondition.Always;
        Frames(2);
        view.UpdateScrollbars(true);
        Assert.Equal(0f, bar.value, 2);
        // The thumb shows the visible share of the content, 300 of 2000 units or 0.15. Two
        // decimals also accept the 292 units inside the soft edges, which give 0.146.
        Assert.Equal(300f / 2000f, bar.barSize, 2);

        view.SetDragAmount(0f, 0.5f, false);
        view.UpdateScrollbars(true);
        Frame();
        Assert.Equal(0.5f, bar.value, 2);

        // The opposite direction: setting the bar has to scroll the list, here to its very end.
        bar.value = 1f;
        Frame();
        var b = ContentInPanel();
        var clip = panel.finalClipRegion;
        Assert.Equal(clip.Y - clip.W / 2 + 4, b.min.Y, 0);
    }

    [Fact]
    public void Scrolling_moves_the_panel_without_refilling_the_items_that_stay_visible()
    {
        var p = ScreenOf(items[1].Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(0, 12), true);
        PointerTo(p + new Vector2(0, 40), true);
        var dc = items[1].drawCall!;
        // Read after 28 units of scrolling, when item 3 has already come into view. The next 4
        // units bring no other item across an edge, so a changed version would mean a needless
        // refill.
        int version = dc.version;
        // Small steps that bring no item in or out of view: the batch keeps its vertices.
        PointerTo(p + new Vector2(0, 42), true);
        PointerTo(p + new Vector2(0, 44), true);
        Assert.Equal(version, dc.version);
        // The content did move, by 44 - 12 = 32 units, so the unchanged version is not due to a
        // list standing still.
        Assert.Equal(start.Y + 32, panel.Transform.LocalPosition.Y, 1);
    }
}
