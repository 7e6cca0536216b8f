/*
 * Plays pointer presses, moves and releases on real controls and checks which events come out, in
 * what order and with what values. The drag-and-drop test subscribes to the item's own events and
 * logs them as text. The scroll test registers event kinds through UITools and reads what a static
 * event forwards, which the constructor hooks and Dispose unhooks. Pointer positions are computed
 * from the controls' transforms, so the layout has to be settled by a frame before they are taken.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>The drag-and-drop item's script events and the scroll view's spring-direction and
/// content-end kinds, through real pointer input.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ControlEventTests : UiTest
{
    private readonly List<(int Id, object Arg)> forwarded = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added. The event
    /// is static and outlives the test; a recorder left on it would go on receiving the events of
    /// later tests.
    /// </summary>
    private readonly UIObjectHandle recorder;

    public ControlEventTests()
    {
        recorder = (id, arg) => forwarded.Add((id, arg));
        WzUIEventHandle.objectHandle += recorder;
    }

    public override void Dispose()
    {
        WzUIEventHandle.objectHandle -= recorder;
        base.Dispose();
    }

    [Fact]
    public void A_drag_drop_item_follows_the_pointer_and_raises_its_six_events()
    {
        var surface = Boxed(AddQuad(RootObject, MakeTexture("s"), 1, 200, 200, "Surface"));
        // The surface is 200 wide and centred at x = 300, so it covers 200 to 400, and an item
        // dragged by 300 is dropped at its middle.
        surface.Transform.LocalPosition = new Vector3(300, 0, 0);
        var item = Boxed(AddQuad(RootObject, MakeTexture("i"), 5, 80, 80, "Item"));
        var dd = item.SceneObject.AddComponent<DragDropItemForLua>();
        var log = new List<string>();
        dd.onPressEvent += (go, down) => log.Add($"press {go.Name} {down}");
        dd.onDragStartEvent += () => log.Add("start");
        dd.onDragDropMoveEvent += (go, d) => log.Add($"move {go.Name}");
        dd.onDragEndEvent += () => log.Add("end");
        dd.onDragDropReleaseEvent += s => log.Add($"release {s?.Name}");
        dd.onDragClick += () => log.Add("click");
        Frame();

        var p = ScreenOf(item.Transform);
        PointerTo(p, true);
        // A move of 20 is enough to begin the drag; this step accounts for both "start" and the
        // first "move".
        PointerTo(p + new Vector2(20, 0), true);
        Assert.True(UIDragDropItem.IsDragged(item.SceneObject));
        PointerTo(p + new Vector2(300, 0), true);
        // Read while the pointer is still down; the last assert compares with it to show that
        // neither the drop nor a click shifts the item.
        var moved = item.Transform.LocalPosition;
        PointerTo(p + new Vector2(300, 0), false);
        Assert.Equal(300f, moved.X, 0);
        Assert.False(UIDragDropItem.IsDragged(item.SceneObject));
        // The order is part of the contract with scripts: the press ends before the release is
        // reported, and "end" comes last. The release names the surface under the pointer, not the
        // dragged item on top of it.
        Assert.Equal(new[] { "press Item True", "start", "move Item", "move Item", "press Item False", "release Surface", "end" }, log);

        log.Clear();
        var q = ScreenOf(item.Transform);
        PointerTo(q, true);
        PointerTo(q, false);
        // Without movement between press and release there is no drag, so a click is raised in
        // place of start, move and end.
        Assert.Equal(new[] { "press Item True", "press Item False", "click" }, log);
        Assert.Equal(moved, item.Transform.LocalPosition);
    }

    /// <summary>
    /// Builds a vertical list of ten rows, 100 apart, behind a clip 300 high. The content is about
    /// 1000 high, so it has room to scroll and a head to be pulled past.
    /// </summary>
    private (UIScrollView View, SceneObject First) List()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        var view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 100;
        SceneObject? first = null;
        for (int i = 0; i < 10; i++)
        {
            var q = Boxed(AddQuad(content, MakeTexture("i"), 1, 280, 90, $"I{i}"));
            // Lets a drag that begins on a row move the scroll view.
            q.SceneObject.AddComponent<UIDragScrollView>();
            first ??= q.SceneObject;
        }
        // The grid must have placed its rows before ResetPosition, which works from the extent of
        // the content.
        Frames(2);
        view.ResetPosition();
        Frame();
        return (view, first!);
    }

    [Fact]
    public void Spring_direction_and_content_end_reach_the_scripts_as_content_end_values()
    {
        var (view, first) = List();
        int springId = UITools.AddEvtArg(view.SceneObject, "spring", UIEventKinds.SpringDirection);
        int endId = UITools.AddEvtArg(view.SceneObject, "end", UIEventKinds.ContentEnd);
        Assert.NotEqual(springId, endId);
        var handles = view.SceneObject.GetComponents<WzUIEventHandle>().Select(h => h.GetHandleId()).ToArray();

        var p = ScreenOf(first.Transform);
        PointerTo(p, true);
        // Offsets run from 52 to 332 in steps of 40, so the list is dragged past its head
        // gradually and released where the last move ended.
        for (int i = 1; i <= 8; i++) PointerTo(p - new Vector2(0, 12 + 40 * i), true);
        PointerTo(p - new Vector2(0, 332), false);
        // Gives the spring time to bring the list back and come to rest before the events are
        // counted.
        Frames(200);
        // The pull past the head springs back with Head and the stop at the head reports Head.
        Assert.Equal(2, forwarded.Count);
        Assert.All(forwarded, f => Assert.Equal((object)UIScrollView.ContentEnd.Head, f.Arg));
        // Both sides are sorted, so the test requires one event from each handle but not which of
        // the two comes first.
        Assert.Equal(handles.OrderBy(h => h), forwarded.Select(f => f.Id).OrderBy(h => h));

        UITools.DelEvtArg(springId);
        UITools.DelEvtArg(endId);
        forwarded.Clear();
        // The spring has returned the list to its head, so the same drag can be repeated from the
        // same point; with both handles deleted it must forward nothing.
        PointerTo(p, true);
        for (int i = 1; i <= 8; i++) PointerTo(p - new Vector2(0, 12 + 40 * i), true);
        PointerTo(p - new Vector2(0, 332), false);
        Frames(200);
        Assert.Empty(forwarded);
    }
}
