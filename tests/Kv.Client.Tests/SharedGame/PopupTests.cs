/*
 * Follows popups through opening and closing and checks the order in which hooks and caller
 * callbacks run. RecordingPopup writes its own hooks into Log and the Open helper adds the
 * caller's callbacks to the same list, so one comparison covers both. A popup relies on its
 * panel's OnClosed to run the closing step, which ends its subscription to the shared data-changed
 * event; several tests raise that event to see whether the popup still listens. The last test
 * covers a fading panel with a close button.
 */
using System.Numerics;
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>Popups opened and closed through their sliding panel: hooks, callbacks and the shared
/// data-changed subscription; and the close button of a fading panel.</summary>
[Collection(NetTestCollection.Name)]
public sealed class PopupTests : IDisposable
{
    private readonly CanvasRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each callback writes a different word, so the log tells them apart from the popup's own
    /// show, update and hide.
    /// </summary>
    private static void Open(PanelScene scene)
    {
        var log = scene.Popup.Log;
        scene.Popup.Open(null, () => log.Add("opened"), () => log.Add("closeClicked"), () => log.Add("closed"));
    }

    [Fact]
    public void Open_then_close_runs_the_hooks_and_callbacks_in_order_and_updates_only_while_shown()
    {
        // Without the link in the scene data, Open has to find the panel animation on the popup's
        // own object.
        var scene = new PanelScene(rig, linkPanel: false);
        var log = scene.Popup.Log;
        // Raised before opening, between open and close, and after closing; only the middle one
        // may add an update.
        RecordingPopup.RaiseDataChanged();
        Open(scene);
        RecordingPopup.RaiseDataChanged();
        // Seven frames cover a whole run of 0.25 s, including the completion that comes one frame
        // after the notification.
        rig.Frames(7);
        Assert.Equal(["show", "update", "opened"], log);
        Assert.Equal(new Rect(0, 0, 1280, 720), scene.Rect.Rect);

        scene.Popup.Close(() => log.Add("completed"));
        // The click callback runs inside Close itself, before the panel has moved; hide and closed
        // wait for the end of the slide.
        Assert.Equal("closeClicked", log[^1]);
        rig.Frames(7);
        RecordingPopup.RaiseDataChanged();
        Assert.Equal(["show", "update", "opened", "closeClicked", "hide", "closed", "completed"], log);
        Assert.False(scene.Panel.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Forced_closes_after_an_open_run_the_closing_step_at_once()
    {
        var scene = new PanelScene(rig);
        var log = scene.Popup.Log;
        Open(scene);
        rig.Frames(7);
        log.Clear();
        scene.Popup.ForceHide();
        // The hook runs twice here: once from ForceHide and once from the closing step, which the
        // panel's closed notification starts. ForceClose below goes through the closing step only,
        // so it logs hide once.
        Assert.Equal(["hide", "hide", "closed"], log);

        Open(scene);
        rig.Frames(7);
        log.Clear();
        scene.Popup.ForceClose();
        Assert.Equal(["closeClicked", "hide", "closed"], log);
        RecordingPopup.RaiseDataChanged();
        // Three entries are what ForceClose logged; a fourth would mean that the popup was still
        // subscribed.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void The_closing_step_of_the_last_open_runs_on_every_hide_and_replaces_other_handlers()
    {
        var scene = new PanelScene(rig);
        var log = scene.Popup.Log;
        // Added before Open, which assigns the panel's closed handler instead of adding to it, so
        // this one is lost. Code that needs OnClosed has to attach after Open.
        scene.Animation.OnClosed += () => log.Add("other");
        Open(scene);
        rig.Frames(7);
        log.Clear();

        // A hide by the popup's own trigger, without hooks of its own, still runs the closing step.
        scene.Popup.TriggerVisibility(false);
        rig.Frames(7);
        Assert.Equal(["hide", "closed"], log);
        // Showing this way logs nothing, since the show hook belongs to Open and ForceShow; the
        // forced hide after it still runs the closing step a second time.
        scene.Popup.ForceTriggerVisibility(true);
        scene.Popup.ForceTriggerVisibility(false);
        Assert.Equal(["hide", "closed", "hide", "closed"], log);
        Assert.DoesNotContain("other", log);

        // A new Open binds its own closed.
        log.Clear();
        scene.Popup.Open(null, null, null, () => log.Add("second closed"));
        // Starts the slide again over the one Open began. The closing step bound by the earlier
        // Open has been replaced, so only the second closed is logged, and the null callbacks are
        // skipped.
        scene.Popup.TriggerVisibility(true);
        rig.Frames(7);
        scene.Popup.ForceTriggerVisibility(false);
        Assert.Equal(["show", "hide", "second closed"], log);
    }

    [Fact]
    public void Force_show_subscribes_once_and_a_fast_hide_leaves_the_popup_subscribed()
    {
        var scene = new PanelScene(rig);
        var log = scene.Popup.Log;
        scene.Popup.ForceShow();
        scene.Popup.ForceShow();
        Assert.Equal((true, 1f, true, true), scene.State);
        RecordingPopup.RaiseDataChanged();
        // The show hook runs for each call but one raise gives one update, so the second ForceShow
        // didn't add a second subscription.
        Assert.Equal(["show", "show", "update"], log);

        // FastHide raises no closed notification, so the closing step never runs and the inactive
        // popup keeps receiving updates.
        scene.Animation.FastHide();
        RecordingPopup.RaiseDataChanged();
        Assert.Equal(["show", "show", "update", "update"], log);
        Assert.False(scene.Panel.ActiveSelf);
    }

    [Fact]
    public void Open_without_a_panel_animation_logs_and_does_nothing_but_keep_the_close_callback()
    {
        var bare = new SceneObject("Bare").AddComponent<RecordingPopup>();
        var called = new List<string>();
        bare.Open(null, () => called.Add("opened"), () => called.Add("closeClicked"), () => called.Add("closed"));
        // Longer than a full run, so a callback that was merely delayed would show up in the list.
        rig.Frames(8);
        Assert.Single(rig.Errors);
        Assert.Empty(bare.Log);
        Assert.Empty(called);
        // The click callback was stored even though Open failed, so it runs now. Opened and closed
        // don't, as there is no panel to raise them.
        bare.ForceClose();
        Assert.Equal(["closeClicked"], called);
    }

    [Fact]
    public void A_close_button_fades_its_transparency_panel_out_and_a_button_less_one_logs()
    {
        var canvas = rig.Build("""
            {"name":"Canvas","components":[{"type":"RectTransform"},{"type":"Canvas"}],
             "children":[{"name":"Dialog","components":[
                {"type":"RectTransform"},{"type":"CanvasImage"},
                {"type":"PanelTransparency","fields":{"hideOnEnable":false,"showTime":0.25,"hideTime":0.25}},
                {"type":"Button"},
                {"type":"CloseWithAlphaUI","fields":{"panelTransparency":{"ref":"Dialog"}}}]}]}
            """);
        var dialog = canvas.Transform.GetChild(0).SceneObject;
        var panel = dialog.GetComponent<PanelTransparency>()!;
        // The scene text lists no CanvasGroup for the dialog, yet one is present once it is built.
        var group = dialog.GetComponent<CanvasGroup>()!;
        var events = new List<string>();
        panel.OnTransparency += (isOn, t) => events.Add($"{(isOn ? "in" : "out")} {t} alpha={group.Alpha}");
        panel.OnOpened += () => events.Add("opened");
        panel.OnClosed += () => events.Add("closed");
        dialog.GetComponent<CloseWithAlphaUI>()!.OnCloseClicked += () => events.Add("close clicked");

        panel.Show(() => events.Add("shown"));
        // The fade is linear, opacity equal to progress, and it ends sooner than the slide: passes
        // up to 1 take four frames and both callbacks arrive by the fifth.
        rig.Frames(5);
        Assert.Equal(["in 0 alpha=0", "in 0.25 alpha=0.25", "in 0.5 alpha=0.5", "in 0.75 alpha=0.75", "in 1 alpha=1", "opened", "shown"], events);
        Assert.Equal((true, 1f, true, true), (dialog.ActiveSelf, group.Alpha, group.Interactable, group.BlocksRaycasts));

        events.Clear();
        Input.Raw.PointerPosition = new Vector2(100, 100);
        Input.Raw.SetKey(KeyCode.Mouse0, true);
        rig.Frame();
        Input.Raw.SetKey(KeyCode.Mouse0, false);
        rig.Frames(6);
        Assert.Equal("close clicked", events[0]);
        // Index 0 is the click and 1 to 3 are the passes at 0, 0.25 and 0.5, so the halfway
        // opacity stands at index 3.
        Assert.Equal("out 0.5 alpha=0.5", events[3]);
        Assert.Equal("closed", events[^1]);
        Assert.Equal((false, 0f, false, false), (dialog.ActiveSelf, group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Empty(rig.Errors);

        new SceneObject("No button").AddComponent<CloseWithAlphaUI>();
        // The missing button is reported as soon as the component is added, with no frame in
        // between.
        Assert.Single(rig.Errors);
    }
}
