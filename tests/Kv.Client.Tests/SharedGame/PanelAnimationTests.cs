/*
 * Drives a PanelAnimation through shows, hides and forced changes, and compares a log of its
 * notifications with exact frame numbers and positions. Each test builds a PanelScene on the rig,
 * attaches Watch before starting a run, then advances frames by hand, so the log holds only what
 * the run itself raised. FrameClock and Input.Raw are static, and the shared xUnit collection
 * keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>The sliding panel's states, frame by frame, on the headless renderer at 1280 x 720 with
/// 1/16 s frames: a 0.25 s run has passes at progress 0, 0.25, 0.5, 0.75 and 1.</summary>
[Collection(NetTestCollection.Name)]
public sealed class PanelAnimationTests : IDisposable
{
    private readonly CanvasRig rig = new();
    private readonly List<string> events = new();

    public void Dispose() => rig.Dispose();

    private void Watch(PanelScene scene)
    {
        scene.Animation.OnOpened += () => events.Add($"opened@{FrameClock.FrameCount}");
        scene.Animation.OnClosed += () => events.Add($"closed@{FrameClock.FrameCount}");
        // The offset is read inside the handler, so the expected pairs also require the panel to
        // be moved before OnAnimate is raised.
        scene.Animation.OnAnimate += (isOn, t) => events.Add($"{(isOn ? "in" : "out")} {t} y={scene.Rect.OffsetMin.Y}");
    }

    /// <summary>
    /// The frame number is read when the callback runs, not when it is made, which lets a test tell
    /// completion from the notification one frame earlier.
    /// </summary>
    private Action Completed(string name) => () => events.Add($"{name}@{FrameClock.FrameCount}");

    [Fact]
    public void Show_slides_in_on_the_eased_curve_then_notifies_and_completes_a_frame_apart()
    {
        var scene = new PanelScene(rig);
        Assert.Equal((false, 0f, false, false), scene.State);
        Assert.Equal(new Rect(0, -720, 1280, 720), scene.Rect.Rect);
        Watch(scene);

        int start = FrameClock.FrameCount;
        scene.Animation.Show(Completed("completed"));
        // Opaque and blocking the pointer from the first step, but not interactable until the run
        // has finished.
        Assert.Equal((true, 1f, false, true), scene.State);
        // The call itself makes the pass at 0, frames 1 to 4 make the others, and the notification
        // and completion fall in frames 6 and 7. At progress 0.25 the panel has risen 0.15625 ×
        // 720 = 112.5, from -720 to -607.5.
        rig.Frames(7);
        // 3u² − 2u³ at 0.25, 0.5, 0.75 gives 0.15625, 0.5, 0.84375 of the way up.
        Assert.Equal(
        [
            "in 0 y=-720", "in 0.25 y=-607.5", "in 0.5 y=-360", "in 0.75 y=-112.5", "in 1 y=0",
            $"opened@{start + 6}", $"completed@{start + 7}",
        ], events);
        Assert.Equal((true, 1f, true, true), scene.State);
        Assert.Equal(new Rect(0, 0, 1280, 720), scene.Rect.Rect);

        // Shown again: it jumps back to the hidden position on the first pass and slides in again.
        events.Clear();
        scene.Animation.Show(null);
        Assert.Equal(["in 0 y=-720"], events);
        rig.Frames(6);
        Assert.Equal($"opened@{FrameClock.FrameCount}", events[^1]);
    }

    [Fact]
    public void A_hide_during_a_show_stops_it_and_slides_out_from_the_shown_position()
    {
        var scene = new PanelScene(rig);
        Watch(scene);
        scene.Animation.Show(Completed("shown"));
        // Two frames bring progress to 0.5, where the eased curve is also at one half: -720 + 360
        // = -360.
        rig.Frames(2);
        Assert.Equal(-360, scene.Rect.OffsetMin.Y);

        events.Clear();
        int start = FrameClock.FrameCount;
        scene.Animation.Hide(Completed("hidden"));
        Assert.Equal(["out 0 y=0"], events); // from zero, not from where it stood
        Assert.False(scene.Group.Interactable);
        rig.Frames(4);
        // The last pass is done and the panel is off screen, yet it is still active; it is
        // switched off only in the frames that follow.
        Assert.Equal((true, 1f, false, true), scene.State);
        rig.Frames(4);
        // The list is compared whole, so it also proves that the interrupted show raised neither
        // its opened notification nor its completion.
        Assert.Equal(
        [
            "out 0 y=0", "out 0.25 y=-112.5", "out 0.5 y=-360", "out 0.75 y=-607.5", "out 1 y=-720",
            $"closed@{start + 6}", $"hidden@{start + 7}",
        ], events);
        // Hidden: inactive and passing the pointer through; the opacity stays as the show left it.
        Assert.Equal((false, 1f, false, false), scene.State);
    }

    [Fact]
    public void A_panel_created_shown_blocks_the_pointer_while_invisible_and_forced_changes_are_immediate()
    {
        var scene = new PanelScene(rig, hideOnEnable: false);
        Assert.Equal((true, 0f, false, true), scene.State);
        int clicks = 0;
        scene.Backdrop.Clicked += () => clicks++;
        // A click needs the press and the release in separate frames, so each call advances the
        // clock by two. The point is the centre of the screen, which the panel covers when shown.
        void Click()
        {
            Input.Raw.PointerPosition = new Vector2(640, 360);
            Input.Raw.SetKey(KeyCode.Mouse0, true);
            rig.Frame();
            Input.Raw.SetKey(KeyCode.Mouse0, false);
            rig.Frame();
        }
        Click();
        // The panel has opacity 0 but takes the click in front of the backdrop.
        Assert.Equal(0, clicks);

        Watch(scene);
        scene.Animation.Show(Completed("never"));
        scene.Animation.ForceHide(); // stops the run: neither its notification nor its completion come
        Assert.Equal((false, 1f, false, false), scene.State); // the show's first step made it opaque
        Assert.Equal(new Rect(0, -720, 1280, 720), scene.Rect.Rect);
        Click();
        Assert.Equal(1, clicks);
        scene.Animation.ForceShow();
        Assert.Equal((true, 1f, true, true), scene.State);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (scene.Rect.OffsetMin, scene.Rect.OffsetMax));
        rig.Frames(10);
        // With F as the frame of ForceHide, the click moves the clock to F + 2, where ForceShow
        // opens, and ten more frames end at F + 12; hence the offsets 12 and 10. Ten frames exceed
        // the seven a full run takes, so a surviving completion would have appeared.
        Assert.Equal(["in 0 y=-720", $"closed@{FrameClock.FrameCount - 12}", $"opened@{FrameClock.FrameCount - 10}"], events);

        // FastHide only deactivates.
        events.Clear();
        scene.Animation.FastHide();
        Assert.Equal((false, 1f, true, true), scene.State);
        Assert.Empty(events);

        // The current offsets become the hidden position, and the panel moves to the shown one.
        scene.Rect.OffsetMin = new Vector2(-1280, 0);
        scene.Rect.OffsetMax = new Vector2(-1280, 0);
        // Both offsets have to be in place before this call, because it stores them and then
        // overwrites them with zero.
        scene.Animation.SaveHiddenOffsets();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (scene.Rect.OffsetMin, scene.Rect.OffsetMax));
        scene.Animation.ForceHide();
        Assert.Equal(new Rect(-1280, 0, 1280, 720), scene.Rect.Rect);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_run_of_no_length_stands_at_its_end_at_once_and_still_notifies_and_completes()
    {
        var scene = new PanelScene(rig, showTime: 0f, hideTime: 0f);
        Watch(scene);
        int start = FrameClock.FrameCount;
        scene.Animation.Show(Completed("shown"));
        rig.Frames(3);
        // The single pass reports progress 0 although the panel already stands at y = 0; a handler
        // can't rely on receiving a final 1.
        Assert.Equal(["in 0 y=0", $"opened@{start + 2}", $"shown@{start + 3}"], events);
        Assert.Equal((true, 1f, true, true), scene.State);
    }

    [Fact]
    public void Destroying_the_panel_during_a_run_drops_the_rest_of_it()
    {
        var scene = new PanelScene(rig);
        Watch(scene);
        scene.Animation.Hide(Completed("hidden"));
        rig.Frame();
        // The panel goes with its parent canvas. One frame before and eight after exceed the seven
        // a full run takes, so a leftover notification would be logged.
        EngineObject.Destroy(scene.Canvas);
        rig.Frames(8);
        Assert.DoesNotContain(events, e => e.StartsWith("closed") || e.StartsWith("hidden"));
        Assert.Empty(rig.Errors);
    }
}
