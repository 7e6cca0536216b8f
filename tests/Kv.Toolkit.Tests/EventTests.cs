/*
 * Follows pointer, scroll and key input to the listeners of the widgets it is meant for. A test
 * places quads with colliders, hooks handlers that log to a list, runs a Frame so the scene is
 * ready, then moves the pointer with PointerTo, whose flag is the button state. Pointer events are
 * raised inside PointerTo, whereas keys and the showing of a tooltip are checked after frames have
 * run. Where a log is compared as a whole, the order and the absence of further events are part of
 * the test.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class EventTests : ToolkitTest
{
    /// <summary>
    /// Depth decides which of two overlapping hits wins. The collider is fitted at once by
    /// ResizeCollider and also set to follow later size changes.
    /// </summary>
    private UITexture AddHittable(int depth, Vector3 pos, int w = 100, int h = 100, string name = "Hit")
    {
        var q = AddQuad(RootObject, MakeTexture(name), depth, w, h, pos, name);
        q.SceneObject.AddComponent<UIBoxCollider>();
        q.autoResizeBoxCollider = true;
        q.ResizeCollider();
        return q;
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_widget_with_a_collider()
    {
        var below = AddHittable(1, Vector3.Zero, name: "Below");
        var above = AddHittable(5, new Vector3(20, 0, 0), name: "Above");
        // Has the highest depth and covers both others, but without a collider it must not catch
        // the click.
        var noCollider = AddQuad(RootObject, MakeTexture("x"), 9, 300, 300);
        var clicks = new List<string>();
        UIEventListener.Get(below.SceneObject).onClick += go => clicks.Add(go.Name);
        UIEventListener.Get(above.SceneObject).onClick += go => clicks.Add(go.Name);
        var global = new List<string>();
        UICamera.onClick += go => global.Add(go?.Name ?? "-");
        Frame();

        // Over the overlap: the higher depth wins.
        var p = ScreenOf(above.Transform, new Vector3(-10, 0, 0));
        // This point is at x = 10, inside both quads: Below spans -50 to 50 and Above -30 to 70.
        PointerTo(p, true);
        PointerTo(p, false);
        Assert.Equal(new[] { "Above" }, clicks);
        Assert.Equal(new[] { "Above" }, global);

        // Over the lower one only.
        var q = ScreenOf(below.Transform, new Vector3(-45, 0, 0));
        // At x = -45 only Below is hit, since Above starts at -30.
        PointerTo(q, true);
        PointerTo(q, false);
        Assert.Equal(new[] { "Above", "Below" }, clicks);
        Assert.NotNull(noCollider);
    }

    [Fact]
    public void Press_release_hover_select_and_double_click_arrive_in_order()
    {
        var w = AddHittable(1, Vector3.Zero);
        var log = new List<string>();
        var l = UIEventListener.Get(w.SceneObject);
        l.onHover += (go, s) => log.Add("hover " + s);
        l.onPress += (go, s) => log.Add("press " + s);
        l.onSelect += (go, s) => log.Add("select " + s);
        l.onClick += go => log.Add("click");
        l.onDoubleClick += go => log.Add("double");
        Frame();
        var p = ScreenOf(w.Transform);
        PointerTo(p, false);
        PointerTo(p, true);
        PointerTo(p, false);
        // The second press logs no "select True" because the object is already selected. The
        // second release raises the ordinary click first and the double click after it.
        PointerTo(p, true);
        PointerTo(p, false);
        // Leaving the widget ends the hover but not the selection, as the last assertion shows.
        PointerTo(new Vector2(5, 5), false);
        Assert.Equal(new[] { "hover True", "press True", "select True", "press False", "click", "press True", "press False", "click", "double", "hover False" }, log);
        Assert.Same(w.SceneObject, UICamera.selectedObject);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_ends_with_a_drop_on_what_is_under_the_pointer()
    {
        var src = AddHittable(1, new Vector3(-200, 0, 0), name: "Source");
        var dst = AddHittable(1, new Vector3(200, 0, 0), name: "Target");
        var log = new List<string>();
        var sl = UIEventListener.Get(src.SceneObject);
        sl.onDragStart += (go, d) => log.Add("start");
        sl.onDrag += (go, d) => log.Add($"drag {d.X:0}");
        sl.onDragEnd += go => log.Add("end");
        sl.onClick += go => log.Add("click");
        var dl = UIEventListener.Get(dst.SceneObject);
        dl.onDragOver += go => log.Add("over");
        dl.onDrop += (go, obj) => log.Add("drop " + obj?.Name);
        Frame();
        var p = ScreenOf(src.Transform);
        PointerTo(p, true);
        // Three pixels stay below the drag threshold, so nothing is raised yet.
        PointerTo(p + new Vector2(3, 0), true);
        Assert.Empty(log);
        // The first drag reports the whole way from the press, 10, not just the 7 since the last
        // step: movement below the threshold is not lost.
        PointerTo(p + new Vector2(10, 0), true);
        Assert.Equal(new[] { "start", "drag 10" }, log);
        var q = ScreenOf(dst.Transform);
        // The remaining way is 400 - 10 = 390, sent as one drag before the target hears that it is
        // dragged over. On release the source gets its end before the target gets the drop, and
        // the source gets no click.
        PointerTo(q, true);
        PointerTo(q, false);
        Assert.Equal(new[] { "start", "drag 10", $"drag {q.X - p.X - 10:0}", "over", "end", "drop Source" }, log);
    }

    [Fact]
    public void Scroll_and_keys_reach_the_hovered_and_selected_objects_and_input_can_be_switched_off()
    {
        var w = AddHittable(1, Vector3.Zero);
        var log = new List<string>();
        var l = UIEventListener.Get(w.SceneObject);
        l.onScroll += (go, d) => log.Add($"scroll {d}");
        l.onKey += (go, k) => log.Add($"key {k}");
        Frame();
        var p = ScreenOf(w.Transform);
        // A click leaves the widget both hovered, which the scroll needs, and selected, which the
        // key needs.
        PointerTo(p, true);
        PointerTo(p, false);
        ToolkitInput.ScrollDelta = 1.5f;
        ToolkitInput.PressKey(KeyCode.Tab);
        Frame();
        Assert.Equal(new[] { "scroll 1.5", "key Tab" }, log);

        UICamera.inputEnabled = false;
        ToolkitInput.ScrollDelta = 1f;
        PointerTo(p, true);
        PointerTo(p, false);
        // Still the two entries from before the switch, so the second scroll was not reported.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_resting_pointer_shows_the_tooltip_and_moving_away_hides_it()
    {
        var w = AddHittable(1, Vector3.Zero);
        var log = new List<string>();
        UIEventListener.Get(w.SceneObject).onTooltip += (go, show) => log.Add("tooltip " + show);
        Frame();
        PointerTo(ScreenOf(w.Transform), false);
        // The tooltip delay must lie between 10 and 40 frames of rest; changing the delay or the
        // time step of a frame can break this test.
        Frames(10);
        Assert.Empty(log);
        Frames(30);
        Assert.Equal(new[] { "tooltip True" }, log);
        // Hiding needs no further frame: it happens as soon as the pointer leaves.
        PointerTo(new Vector2(3, 3), false);
        Assert.Equal(new[] { "tooltip True", "tooltip False" }, log);
    }

    [Fact]
    public void A_click_outside_a_clipping_panel_does_not_reach_its_hidden_widgets()
    {
        var panel = AddPanel(RootObject, 1);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        // The quad spans y 100 to 200 while the clip region ends at 50, so its collider lies under
        // the pointer but nothing of it is shown.
        var q = AddQuad(panel.SceneObject, MakeTexture("t"), 1, 100, 100, new Vector3(0, 150, 0));
        q.SceneObject.AddComponent<UIBoxCollider>();
        q.ResizeCollider();
        int clicks = 0;
        UIEventListener.Get(q.SceneObject).onClick += _ => clicks++;
        Frame();
        var p = ScreenOf(q.Transform);
        PointerTo(p, true);
        PointerTo(p, false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void After_an_engine_reset_without_a_toolkit_reset_a_new_camera_still_hears_input()
    {
        // Only the engine is reset, so the toolkit's static state still dates from the first
        // scene. Rendering is hooked up again, and a fresh root, panel and camera are built.
        EngineLoop.Reset(Clock);
        EngineLoop.Render += Graphics.RenderFrame;
        var root = new SceneObject("Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var cam = ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
        var q = AddQuad(root, MakeTexture("t"), 1);
        q.SceneObject.AddComponent<UIBoxCollider>();
        q.ResizeCollider();
        int clicks = 0;
        UIEventListener.Get(q.SceneObject).onClick += _ => clicks++;
        Frame();
        // Converted with the new camera, since that is the one which has to hear the input.
        var p = cam.WorldToScreenPoint(q.Transform.Position);
        PointerTo(p, true);
        PointerTo(p, false);
        Assert.Equal(1, clicks);
        // Panels of the earlier scene must have left the static list.
        Assert.All(UIPanel.list, x => Assert.True(x.IsAlive));
    }
}
