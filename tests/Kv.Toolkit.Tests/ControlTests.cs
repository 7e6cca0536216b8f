/*
 * Exercises the interactive controls (button, toggle, input field, slider, progress bar) from
 * simulated input to their visible result. AddControl or the test itself puts a control on a quad,
 * and where the pointer is involved a fitted collider makes it reachable. Pointer steps act at
 * once, inside PointerTo, so values and click counts can be read straight after; colours, label
 * text and fill are read after a Frame. Callbacks find their sender in the static current
 * property, which the lambdas read while the callback runs.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class ControlTests : ToolkitTest
{
    /// <summary>
    /// The collider is sized to the quad before the control is attached, so a pointer at ScreenOf
    /// of the widget hits the control. The scene object is named after the control's type.
    /// </summary>
    private (UITexture Widget, T Control) AddControl<T>(int depth, Vector3 pos, int w = 200, int h = 60) where T : Behaviour, new()
    {
        var q = AddQuad(RootObject, MakeTexture("c"), depth, w, h, pos, typeof(T).Name);
        q.SceneObject.AddComponent<UIBoxCollider>();
        q.ResizeCollider();
        return (q, q.SceneObject.AddComponent<T>());
    }

    /// <summary>
    /// Press and release at the same point, without movement between them, so that the pair counts
    /// as a click and not as a drag.
    /// </summary>
    private void Click(Transform t, Vector3 local = default)
    {
        var p = ScreenOf(t, local);
        PointerTo(p, true);
        PointerTo(p, false);
    }

    [Fact]
    public void A_button_tints_by_state_and_runs_its_click_list_once_per_entry()
    {
        var (w, button) = AddControl<UIButton>(1, Vector3.Zero);
        // No transition time, so the widget has the full colour of its state after one Frame and
        // can be compared exactly.
        button.duration = 0f;
        int clicks = 0;
        EventDelegate.Callback cb = () => clicks++;
        EventDelegate.Add(button.onClick, cb);
        // The same delegate instance is added twice and kept once, which is why one click later
        // counts 1 and not 2. Remove also finds its entry by this instance.
        EventDelegate.Add(button.onClick, cb);
        Assert.Single(button.onClick);
        Frame();
        var p = ScreenOf(w.Transform);
        PointerTo(p, false);
        Frame();
        Assert.Equal(UIButtonColor.State.Hover, button.state);
        Assert.Equal(button.hover, w.color);
        PointerTo(p, true);
        Frame();
        Assert.Equal(button.pressed, w.color);
        PointerTo(p, false);
        Assert.Equal(1, clicks);

        Assert.True(EventDelegate.Remove(button.onClick, cb));
        // With the entry gone the button is still clicked, but the count stays at 1.
        Click(w.Transform);
        Assert.Equal(1, clicks);

        button.isEnabled = false;
        Frame();
        Assert.Equal(UIButtonColor.State.Disabled, button.state);
    }

    [Fact]
    public void Toggles_of_a_group_act_as_radio_buttons_and_raise_their_change_lists()
    {
        var (wa, a) = AddControl<UIToggle>(1, new Vector3(-300, 0, 0));
        var (wb, b) = AddControl<UIToggle>(1, new Vector3(300, 0, 0));
        // Sharing a group number links the two toggles; startsActive takes effect by the first
        // Frame.
        a.group = b.group = 7;
        a.startsActive = true;
        var changes = new List<string>();
        EventDelegate.Add(a.onChange, () => changes.Add("a " + UIToggle.current!.value));
        EventDelegate.Add(b.onChange, () => changes.Add("b " + UIToggle.current!.value));
        Frame();
        Assert.True(a.value);
        Assert.False(b.value);
        // Drops whatever the start-up raised, so that only the click's notifications are compared.
        changes.Clear();
        Click(wb.Transform);
        Assert.False(a.value);
        Assert.True(b.value);
        // The toggle being switched off reports first, then the new active one, and each already
        // reads its new value inside its callback.
        Assert.Equal(new[] { "a False", "b True" }, changes);
        // Clicking the active one of a group that needs an option keeps it on.
        Click(wb.Transform);
        Assert.True(b.value);
        Assert.Same(b, UIToggle.GetActiveToggle(7));
    }

    [Fact]
    public void An_input_field_takes_typed_text_editing_keys_a_limit_and_submit()
    {
        var (w, input) = AddControl<UIInput>(1, Vector3.Zero, 300, 40);
        var labelGo = ToolkitHelpers.AddChild(w.SceneObject, "Label");
        var label = labelGo.AddComponent<UILabel>();
        label.SetDimensions(280, 30);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.text = "Your name";
        label.depth = 2;
        input.label = label;
        input.characterLimit = 8;
        var changed = new List<string>();
        var submitted = new List<string>();
        EventDelegate.Add(input.onChange, () => changed.Add(UIInput.current!.value));
        EventDelegate.Add(input.onSubmit, () => submitted.Add(UIInput.current!.value));
        Frame();
        // The text the label held before the first Frame becomes the field's default text, shown
        // again whenever the value is empty.
        Assert.Equal("Your name", input.defaultText);

        Click(w.Transform);
        Assert.True(input.isSelected);
        // Eleven characters against a limit of 8: the first eight, "Hello wo", are kept. The click
        // before is needed because typing goes to the selected field.
        ToolkitInput.TypeText("Hello world");
        Frame();
        Assert.Equal("Hello wo", input.value);
        // Backspace removes the last "o", which also makes room under the limit; Home moves the
        // caret to the front, so the ">" typed next is inserted before the text and brings it back
        // to 8 characters.
        ToolkitInput.PressKey(KeyCode.Backspace);
        ToolkitInput.PressKey(KeyCode.Home);
        Frame();
        Assert.Equal("Hello w", input.value);
        ToolkitInput.TypeText(">");
        Frame();
        Assert.Equal(">Hello w", input.value);
        Assert.Equal(">Hello w", label.text);
        ToolkitInput.PressKey(KeyCode.Return);
        Frame();
        Assert.Equal(new[] { ">Hello w" }, submitted);
        Assert.False(input.isSelected);
        Assert.Equal(">Hello w", changed[^1]);

        input.Set("", false);
        Assert.Equal("Your name", label.text);
        input.validation = UIInput.Validation.Integer;
        // Validation drops the offending characters one by one instead of refusing the whole
        // string: "12ab3" becomes "123".
        input.value = "12ab3";
        Assert.Equal("123", input.value);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_along_its_background_and_fills_its_foreground()
    {
        var bg = AddQuad(RootObject, MakeTexture("bg"), 1, 400, 40);
        bg.SceneObject.AddComponent<UIBoxCollider>();
        bg.ResizeCollider();
        var fg = AddQuad(bg.SceneObject, MakeTexture("fg"), 2, 400, 40);
        var slider = bg.SceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        slider.foregroundWidget = fg;
        int changes = 0, finished = 0;
        EventDelegate.Add(slider.onChange, () => changes++);
        slider.onDragFinished += () => finished++;
        Frame();

        // The bar is 400 wide and centred, so local x runs from -200 to 200: x = 100 gives (100 +
        // 200) / 400 = 0.75 and x = -100 gives 0.25.
        var p = ScreenOf(bg.Transform, new Vector3(100, 0, 0));
        PointerTo(p, true);
        Assert.Equal(0.75f, slider.value, 2);
        PointerTo(ScreenOf(bg.Transform, new Vector3(-100, 0, 0)), true);
        Assert.Equal(0.25f, slider.value, 2);
        PointerTo(ScreenOf(bg.Transform, new Vector3(-100, 0, 0)), false);
        Assert.Equal(1, finished);
        Assert.True(changes >= 2);
        Frame();
        // The foreground is cut through its drawRegion, whose right edge follows the value, so its
        // size need not change.
        Assert.Equal(new Vector4(0, 0, 0.25f, 1), fg.drawRegion);

        // Five steps put the allowed values at 0, 0.25, 0.5, 0.75 and 1, and 0.3 snaps to the
        // nearest. Filling from the right mirrors the pointer mapping: x = 100 now gives 1 - 0.75
        // = 0.25.
        slider.numberOfSteps = 5;
        slider.value = 0.3f;
        Assert.Equal(0.25f, slider.value);
        slider.fillDirection = UIProgressBar.FillDirection.RightToLeft;
        Assert.Equal(0.25f, slider.ScreenToValue(ScreenOf(bg.Transform, new Vector3(100, 0, 0))), 2);
    }

    [Fact]
    public void A_filled_sprite_progress_bar_sets_the_fill_amount()
    {
        var bar = AddQuad(RootObject, MakeTexture("bar"), 1, 200, 20);
        bar.type = UIBasicSprite.Type.Filled;
        bar.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        var go = ToolkitHelpers.AddChild(RootObject, "Progress");
        var pb = go.AddComponent<UIProgressBar>();
        // With a foreground sprite of type Filled, the bar writes its value to fillAmount.
        pb.foregroundWidget = bar;
        Frame();
        pb.value = 0.4f;
        Frame();
        Assert.Equal(0.4f, bar.fillAmount, 3);
        var v = new List<Vector3>();
        bar.OnFill(v, new List<Vector2>(), new List<Color>());
        // The left edge is at -100, and 0.4 of the 200 width is 80, so the geometry ends at x =
        // -20.
        Assert.Equal(-100 + 80, v.Max(p => p.X), 2);
    }
}
