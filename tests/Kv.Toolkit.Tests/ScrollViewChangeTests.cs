/*
 * Drives a UIScrollView through simulated presses, moves, releases and wheel turns, and checks its
 * motion and the events it raises. A test first calls BuildList, which creates the clipped panel,
 * the view and the items and records the resting position. It then moves the pointer through Drag
 * or PointerTo, runs frames until the motion has died down, and looks at Pos and Overshoot.
 * Nothing else here works before BuildList, because the panel and view are null until then.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

/// <summary>The scroll view's slow move, bound limit, pull to refresh and end events, driven by the
/// toolkit's own pointer events.</summary>
public class ScrollViewChangeTests : ToolkitTest
{
    private UIPanel panel = null!;
    private UIScrollView view = null!;
    /// <summary>
    /// In order of creation; stays empty when a list is built with no items.
    /// </summary>
    private readonly List<UITexture> items = new();
    /// <summary>
    /// The panel's local position once the list has been reset to its head; movements are measured
    /// from here.
    /// </summary>
    private Vector3 start;

    /// <summary>
    /// Makes a 300 by 300 window with a line of items along the movement axis. Items are 10 units
    /// smaller than their cells, so n default items span 100 * n - 10 units.
    /// </summary>
    private void BuildList(UIScrollView.Movement movement, int count, int cell = 100)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        panel.clipSoftness = new Vector2(4, 4);
        view = go.AddComponent<UIScrollView>();
        view.movement = movement;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.cellWidth = cell;
        grid.cellHeight = cell;
        grid.arrangement = movement == UIScrollView.Movement.Horizontal ? UIGrid.Arrangement.Horizontal : UIGrid.Arrangement.Vertical;
        var tex = MakeTexture("item");
        for (int i = 0; i < count; i++)
        {
            var item = AddQuad(content, tex, 1, cell - 10, cell - 10, name: $"Item{i:00}");
            item.SceneObject.AddComponent<UIBoxCollider>();
            item.ResizeCollider();
            item.SceneObject.AddComponent<UIDragScrollView>();
            items.Add(item);
        }
        // Something to press when the list is empty.
        var back = AddQuad(RootObject, null, 0, 300, 300, name: "Back");
        back.SceneObject.AddComponent<UIBoxCollider>();
        back.ResizeCollider();
        // This quad hangs under the root and not under the list, so its forwarder is given the
        // view directly.
        back.SceneObject.AddComponent<UIDragScrollView>().scrollView = view;
        // The frame lets the grid place its items before ResetPosition measures them. The second
        // frame lets the reset take effect before the start position is stored.
        Frame();
        view.ResetPosition();
        Frame();
        start = go.Transform.LocalPosition;
    }

    /// <summary>
    /// The offset that would bring the content back inside the clip window, zero while it is
    /// inside. Pulling down past the head gives a positive Y, and pulling right past the head gives
    /// a negative X.
    /// </summary>
    private Vector3 Overshoot()
    {
        var b = ToolkitHelpers.CalculateRelativeWidgetBounds(panel.Transform, panel.Transform);
        return panel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
    }

    private Vector3 Pos => panel.Transform.LocalPosition;

    /// <summary>Presses at the panel's centre, moves by the steps (one event each) and releases where it
    /// is; returns the content's place just before the release.</summary>
    private Vector3 Drag(params Vector2[] steps)
    {
        var p = ScreenOf(panel.Transform, new Vector3(panel.finalClipRegion.X, panel.finalClipRegion.Y, 0));
        PointerTo(p, true);
        foreach (var s in steps)
        {
            // Steps add up, so each one is the delta of a single pointer event. The first step in
            // these tests goes to crossing the drag threshold.
            p += s;
            PointerTo(p, true);
        }
        // Read before the release, because the release can start a glide or a spring.
        var before = Pos;
        PointerTo(p, false);
        return before;
    }

    private void Settle(int frames = 240) => Frames(frames);

    /// <summary>
    /// A last delta of 16 glides 400 units, which is 25 times the delta. A delta of 15 does not
    /// glide at all, and 31 gives 750, which is 25 times 30.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(16f, 400f)]
    [InlineData(31f, 750f)]
    public void After_a_drag_the_content_glides_by_the_last_delta_times_the_momentum_amount(float last, float glide)
    {
        BuildList(UIScrollView.Movement.Vertical, 40);
        float atRelease = Drag(new Vector2(0, 12), new Vector2(0, last)).Y;
        // The step of 12 only starts the drag, so the content has moved by the last step alone.
        Assert.Equal(start.Y + last, atRelease, 1);
        // At strength 1 the glide takes about ten seconds.
        Settle(420);
        Assert.Equal(atRelease + glide, Pos.Y, 1);
        Assert.Equal(Vector3.Zero, view.Momentum);
    }

    /// <summary>
    /// The two deltas lie on either side of the point where a release without a rest would begin to
    /// glide.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    public void A_wheel_turn_after_a_drag_that_rested_before_its_release_scrolls_by_the_turn(float last)
    {
        BuildList(UIScrollView.Movement.Vertical, 40);
        // Starting halfway leaves room in both directions, so no end can stop or spring the
        // content.
        view.SetDragAmount(0f, 0.5f, false);
        Frame();
        // The pointer rests before the release: the drag's momentum dies and no glide runs.
        var p = ScreenOf(panel.Transform, new Vector3(panel.finalClipRegion.X, panel.finalClipRegion.Y, 0));
        PointerTo(p, true);
        PointerTo(p += new Vector2(0, 12), true);
        PointerTo(p += new Vector2(0, last), true);
        // The button stays down without moving for 30 frames, which lets the drag's momentum die
        // out.
        Frames(30);
        PointerTo(p, false);
        Settle(60);
        var before = Pos;
        ToolkitInput.ScrollDelta = -1f;
        Settle(60);
        // The turn coasts the content up by a wheel's step: neither swallowed nor a jump to the drag's old glide target.
        float moved = Pos.Y - before.Y;
        Assert.True(moved > 10f && moved < 100f, $"the wheel moved the content {moved}");
    }

    [Fact]
    public void A_glide_beyond_the_end_stops_and_springs_back_inside()
    {
        // Eight items span 790 units in a window of 292 inside its soft edges, so the content can
        // travel about 498. A glide from a last step of 60 runs past that and has to be brought
        // back.
        BuildList(UIScrollView.Movement.Vertical, 8);
        Drag(new Vector2(0, 12), new Vector2(0, 60));
        Settle(300);
        Assert.True(Overshoot().Length() < 0.5f, $"overshoot {Overshoot()}");
        Assert.True(Pos.Y > start.Y + 400, "reached the tail");
    }

    [Fact]
    public void The_bound_limit_caps_a_drag_beyond_the_edge_and_then_moves_at_one_percent()
    {
        BuildList(UIScrollView.Movement.Horizontal, 20);
        view.IsBoundLimit = true;
        view.BoundLimitValue = 400;
        var p = ScreenOf(panel.Transform);
        PointerTo(p, true);
        // Positions here are offsets from the press point and do not add up. The first 12 units
        // start the drag without moving the content.
        PointerTo(p + new Vector2(12, 0), true);
        PointerTo(p + new Vector2(112, 0), true);
        // Up to the limit the content follows the pointer one to one, even beyond the edge.
        Assert.Equal(-100f, Overshoot().X, 1);
        PointerTo(p + new Vector2(512, 0), true);
        // Another 400 would put it 500 past the edge, but it is held at 450.
        Assert.Equal(-450f, Overshoot().X, 1);
        PointerTo(p + new Vector2(612, 0), true);
        // Once held, 100 more units of pointer travel add only 1.
        Assert.Equal(-451f, Overshoot().X, 1);
        PointerTo(p + new Vector2(612, 0), false);
        Settle(300);
        Assert.True(Overshoot().Length() < 0.5f);
    }

    [Fact]
    public void A_bound_limited_drag_from_inside_the_edge_lands_on_the_side_it_crosses()
    {
        BuildList(UIScrollView.Movement.Horizontal, 20);
        view.IsBoundLimit = true;
        view.BoundLimitValue = 400;
        var p = ScreenOf(panel.Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(-12, 0), true);
        // Moves the content 200 units towards the tail, which is still inside the bounds.
        PointerTo(p + new Vector2(-212, 0), true);
        Assert.Equal(0f, Overshoot().X, 1);
        // Right past the left end from 200 inside it.
        PointerTo(p + new Vector2(500, 0), true);
        // The pointer goes 712 to the right in one event: 200 bring the content back to the edge
        // and 512 would carry it beyond, so it is held at 450 on the head side.
        Assert.Equal(-450f, Overshoot().X, 1);
        PointerTo(p + new Vector2(500, 0), false);
    }

    /// <summary>
    /// Down or right pulls the head into the window, up or left the tail. The tail cases first jump
    /// to the far end so that the pull goes beyond it.
    /// </summary>
    [Theory]
    [InlineData(UIScrollView.Movement.Vertical, 0f, -40f, false, UIScrollView.ContentEnd.Head)]
    [InlineData(UIScrollView.Movement.Vertical, 0f, 40f, true, UIScrollView.ContentEnd.Tail)]
    [InlineData(UIScrollView.Movement.Horizontal, 40f, 0f, false, UIScrollView.ContentEnd.Head)]
    [InlineData(UIScrollView.Movement.Horizontal, -40f, 0f, true, UIScrollView.ContentEnd.Tail)]
    public void A_pull_beyond_an_end_reports_that_end_on_release(UIScrollView.Movement movement, float dx, float dy, bool atTail, UIScrollView.ContentEnd expected)
    {
        BuildList(movement, 10);
        if (atTail)
        {
            view.SetDragAmount(1f, 1f, false);
            Frame();
        }
        var seen = new List<UIScrollView.ContentEnd>();
        view.onSpringDirection += d => seen.Add(d);
        var step = new Vector2(dx, dy);
        // The first step of 12 starts the drag and eight steps of 40 follow, for 320 units of
        // pointer travel.
        Drag(step * 0.3f, step, step, step, step, step, step, step, step);
        // Checked before any further frames, so the event has to come from the release, and only
        // once.
        Assert.Equal(new[] { expected }, seen);
        Settle();
        Assert.True(Overshoot().Length() < 0.5f);
    }

    [Fact]
    public void A_short_pull_reports_no_spring_direction()
    {
        BuildList(UIScrollView.Movement.Vertical, 10);
        var seen = new List<UIScrollView.ContentEnd>();
        view.onSpringDirection += d => seen.Add(d);
        Drag(new Vector2(0, -12), new Vector2(0, -30));
        // The content is well beyond the edge, which shows that the missing report is due to the
        // short pull and not to a lack of overshoot.
        Assert.True(Overshoot().Y > 10);
        Assert.Empty(seen);
    }

    [Fact]
    public void Stopping_near_an_end_reports_which_end_and_stopping_in_the_middle_reports_none()
    {
        BuildList(UIScrollView.Movement.Vertical, 20);
        var ends = new List<UIScrollView.ContentEnd>();
        view.onContentGoToEnd += ends.Add;

        view.SetDragAmount(0f, 0.5f, false);
        Frame();
        // A last step of 10 is too small to glide, so the content stops close to the middle.
        Drag(new Vector2(0, 12), new Vector2(0, 10));
        Settle();
        Assert.Empty(ends);
        Assert.Equal(UIScrollView.ContentEnd.Non, view.contentEnd);

        Drag(new Vector2(0, 12), new Vector2(0, 60));
        Settle(300);
        Assert.Equal(new[] { UIScrollView.ContentEnd.Tail }, ends);
        Assert.Equal(UIScrollView.ContentEnd.Tail, view.GetContentEnd());

        // Cleared so that the tail report does not count in the next check.
        ends.Clear();
        // The content can travel about 1698 units. A fraction of 0.02 puts it about 34 from the
        // head, and the drag adds 5. Stopping that close still counts as the head, although the
        // drag moved away from it.
        view.SetDragAmount(0f, 0.02f, false);
        Frame();
        Drag(new Vector2(0, 12), new Vector2(0, 5));
        Settle();
        Assert.Equal(new[] { UIScrollView.ContentEnd.Head }, ends);
    }

    [Fact]
    public void Moving_is_raised_while_dragging_gliding_and_resetting()
    {
        BuildList(UIScrollView.Movement.Vertical, 20);
        int moving = 0;
        view.onMoving += () => moving++;
        var p = ScreenOf(panel.Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(0, 12), true);
        PointerTo(p + new Vector2(0, 40), true);
        Assert.True(moving > 0, "drag");
        // The counter restarts before each phase, so one phase's calls cannot satisfy the next
        // check.
        moving = 0;
        PointerTo(p + new Vector2(0, 40), false);
        Frames(5);
        Assert.True(moving >= 4, "glide");
        Settle();
        moving = 0;
        view.ResetPosition();
        // No frame runs after ResetPosition, so the event has to be raised inside that call.
        Assert.True(moving > 0, "reset");
    }

    /// <summary>
    /// Two items span 190 units and fit the window with room to spare, so there is nowhere to
    /// scroll.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Empty_or_small_content_neither_moves_nor_jitters_nor_reports_an_end(int count)
    {
        BuildList(UIScrollView.Movement.Vertical, count);
        var ends = new List<UIScrollView.ContentEnd>();
        view.onContentGoToEnd += ends.Add;
        // Content with no room to scroll reports a distance of 1 to both ends, so neither end
        // counts as near.
        Assert.Equal(1f, view.GetEndDistance(UIScrollView.SpringDirection.Forward));
        Assert.Equal(1f, view.GetEndDistance(UIScrollView.SpringDirection.Back));
        Assert.Equal(UIScrollView.ContentEnd.Non, view.GetContentEnd());
        Drag(new Vector2(0, 12), new Vector2(0, 40));
        Settle();
        var rest = Pos;
        // Catches a NaN or an infinity, which a size computed from no widgets could bring in.
        Assert.True(float.IsFinite(rest.X) && float.IsFinite(rest.Y));
        Assert.Equal(start.Y, rest.Y, 0);
        Frames(30);
        // Exact equality on purpose: even the smallest movement per frame would be jitter.
        Assert.Equal(rest, Pos);
        Assert.Empty(ends);
    }

    [Fact]
    public void Pull_to_refresh_follows_the_pull_becomes_ready_refreshes_and_resets()
    {
        BuildList(UIScrollView.Movement.Vertical, 20);
        var labelGo = ToolkitHelpers.AddChild(RootObject, "Refresh");
        var label = labelGo.AddComponent<UILabel>();
        var indicator = ToolkitHelpers.AddChild(RootObject, "Indicator");
        view.SetRefreshUI(label, indicator, "pull", "release", null);
        // The null text for the refreshing state is stored as an empty string, which the label
        // shows later.
        Assert.Equal(new[] { "pull", "release", "" }, view.refreshTexts);
        // The pull that separates the two states: below h the view stays Normal, and beyond it
        // becomes ReadyRefresh.
        float h = 720 * UIScrollView.pullThreshold;

        var p = ScreenOf(panel.Transform);
        PointerTo(p, true);
        PointerTo(p + new Vector2(0, -12), true);
        PointerTo(p + new Vector2(0, -52), true);
        float y = Overshoot().Y;
        Assert.InRange(y, 1f, h - 1f);
        Assert.Equal(UIScrollView.RefreshState.Normal, view.refreshState);
        Assert.Equal("pull", label.text);
        float z = RotationMath.ToEuler(indicator.Transform.LocalRotation).Z;
        // The indicator turns in proportion to the pull, so half of h is 180 degrees. Both sides
        // are wrapped because the same rotation can be read back as -90 or 270.
        Assert.Equal(Wrap(y / h * 360f), Wrap(z), 0);

        PointerTo(p + new Vector2(0, -300), true);
        Assert.True(Overshoot().Y > h);
        Assert.Equal(UIScrollView.RefreshState.ReadyRefresh, view.refreshState);
        Assert.Equal("release", label.text);
        // Only the release turns ReadyRefresh into Refreshing; until then the pull is merely
        // armed.
        PointerTo(p + new Vector2(0, -300), false);
        Settle(120);
        Assert.Equal(UIScrollView.RefreshState.Refreshing, view.refreshState);
        Assert.Equal("", label.text);
        var held = Pos;
        Frames(30);
        Assert.Equal(held, Pos);
        Assert.True(Overshoot().Y > 0.5f, "held open while refreshing");

        // The view does not finish refreshing by itself. This call restores the state and text at
        // once, and the content springs shut over the following frames.
        view.ResetRefresh();
        Assert.Equal(UIScrollView.RefreshState.Normal, view.refreshState);
        Assert.Equal("pull", label.text);
        Settle(120);
        Assert.True(Overshoot().Length() < 0.5f);
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps its sign in C#, so -90 stays -90, becomes
    /// 270 after adding 360, and the second remainder brings 450 back to 90.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void SetShouldMove_off_stops_a_glide()
    {
        BuildList(UIScrollView.Movement.Vertical, 40);
        Drag(new Vector2(0, 12), new Vector2(0, 30));
        // Three frames in, the glide is still running, so the stop has something to interrupt.
        Frames(3);
        view.SetShouldMove(false);
        var at = Pos;
        Frames(10);
        Assert.Equal(at, Pos);
    }

    [Fact]
    public void The_drag_forwarder_judges_directions_by_what_the_view_can_move()
    {
        BuildList(UIScrollView.Movement.Vertical, 5);
        var fwd = items[0].GetComponent<UIDragScrollView>()!;
        // The larger component decides: (3, 10) is mostly vertical and suits a vertical view,
        // while (10, 3) does not. A zero delta or a null view is refused.
        Assert.True(fwd.DragVaild(view, new Vector2(3, 10)));
        Assert.False(fwd.DragVaild(view, new Vector2(10, 3)));
        Assert.False(fwd.DragVaild(view, Vector2.Zero));
        Assert.False(fwd.DragVaild(null, new Vector2(3, 10)));
        // The movement is looked up at the time of the call, so changing it changes the answer.
        // The sign of the delta plays no part.
        view.movement = UIScrollView.Movement.Horizontal;
        Assert.True(fwd.DragVaild(view, new Vector2(10, -3)));
    }
}
