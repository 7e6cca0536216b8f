/*
 * These tests drive toolkit controls from Lua and confirm each effect from C#, so a wrapper that
 * only echoes its own values would fail. Run is the shared helper: its snippets report through add
 * and are compared as one comma-separated string. Globals set with SetGlobal or inside a snippet
 * stay alive for later snippets of the same test, while the result table is fresh on each Run.
 * Most tests call Frame after building the scene so that components have started before scripts
 * touch them.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts reach the toolkit's button, toggle, progress bar, grid, spring, panel and sprite
/// bases through their generated wrappers.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ToolkitControlBindingTests : BindingTest
{
    /// <summary>
    /// The wrapper supplies r, add and the final return, so a snippet must not return by itself.
    /// IsType fails the test if the result is not a string.
    /// </summary>
    private string Run(string code) => Assert.IsType<string>(lua.Run("local r = {} local function add(v) r[#r + 1] = tostring(v) end " + code + " return table.concat(r, ',')"));

    /// <summary>
    /// The click goes through real pointer input, so it covers the collider, the button and the
    /// script callback together.
    /// </summary>
    [Fact]
    public void A_pointer_click_on_a_button_reaches_a_script_function_until_the_script_disables_it()
    {
        var quad = Boxed(AddQuad(RootObject, MakeTexture("b"), 1, 120, 60, "Button"));
        var button = quad.SceneObject.AddComponent<UIButton>();
        Frame();
        lua.State.SetGlobal("btn", button);
        // The click list is the toolkit's; the callback in it is a script function.
        var callback = (EventDelegate.Callback)lua.Run("""
            clicks = {}
            return EventDelegate.Callback(function() clicks[#clicks + 1] = tostring(ToolkitButton.current == btn) end)
            """)!;
        // The delegate built in Lua is added from C#, and it records whether the static current
        // was this button during the call. Outside a click current must be nil again, which the
        // next snippet checks.
        EventDelegate.Add(button.onClick, callback);

        var at = ScreenOf(quad.Transform);
        PointerTo(at, true);
        PointerTo(at, false);
        Assert.Equal("true", lua.Run("return table.concat(clicks, ',')"));

        // Members of the button and of its colour base, read and set from the script.
        Assert.Equal("true,0.5,false,true", Run("""
            add(btn.isEnabled)
            btn.duration = 0.5
            add(btn.duration)
            btn.isEnabled = false
            add(btn.isEnabled)
            add(ToolkitButton.current == nil)
            """));
        // The same press and release as before, now on the disabled button: the count must stay at
        // 1.
        PointerTo(at, true);
        PointerTo(at, false);
        Assert.Equal(1.0, lua.Run("return #clicks"));
        // The toolkit disables a button by its collider.
        Assert.False(quad.SceneObject.GetComponent<UIBoxCollider>()!.Enabled);
        Assert.Equal(UIButtonColor.State.Disabled, button.state);

        // The base's state goes through the colour base's setter; a number is no state.
        Assert.Matches("bad argument #2 .*State", lua.Error("btn:SetState(2, true)"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scripts_switch_toggles_of_a_group_and_their_validator_can_refuse()
    {
        var a = ToolkitHelpers.AddChild(RootObject, "A").AddComponent<UIToggle>();
        var b = ToolkitHelpers.AddChild(RootObject, "B").AddComponent<UIToggle>();
        // In one group only one toggle is on at a time, so switching b on must switch a off
        // without the script touching a.
        a.group = b.group = 7;
        a.startsActive = true;
        // startsActive takes effect when the toggles start, so this frame must pass before the
        // values are read.
        Frame();
        lua.State.SetGlobal("ta", a);
        lua.State.SetGlobal("tb", b);
        Assert.Equal("true,false,false,true,true", Run("""
            add(ta.value)
            add(tb.value)
            tb.value = true
            add(ta.value)
            add(tb.value)
            add(ToolkitToggle.GetActiveToggle(7) == tb)
            """));
        Assert.True(b.value);
        Assert.False(a.value);

        // The validator returns false, so the first Set leaves a off and b on. Once it is cleared,
        // Set(true, false) goes through and b is switched off by the group.
        Assert.Equal("false,true,false,true", Run("""
            asked = {}
            ta.validator = function(choice) asked[#asked + 1] = tostring(choice); return false end
            ta:Set(true)
            add(ta.value)
            add(tb.value)
            ta.validator = nil
            ta:Set(true, false)
            add(tb.value)
            add(ta.value)
            """));
        // One entry proves that the validator was asked once, with the wanted value true, and not
        // again after it was set to nil.
        Assert.Equal("true", lua.Run("return table.concat(asked, ',')"));
        Assert.True(a.value);
        Assert.False(b.value);
    }

    [Fact]
    public void Scripts_set_a_progress_bar_that_clamps_and_snaps_its_value()
    {
        var bg = AddQuad(RootObject, MakeTexture("bg"), 1, 200, 20, "Bar");
        var bar = bg.SceneObject.AddComponent<UIProgressBar>();
        bar.backgroundWidget = bg;
        Frame();
        lua.State.SetGlobal("bar", bar);
        // Values outside 0 to 1 are clamped: 3 becomes 1 and -1 becomes 0. Three steps allow 0,
        // 0.5 and 1, so 0.6 snaps to 0.5. The bar's alpha is passed on to its background widget,
        // which is why 0.75 appears twice.
        Assert.Equal("0.25,1,0,0.5,0.75,0.75", Run("""
            bar.value = 0.25
            add(bar.value)
            bar:Set(3)
            add(bar.value)
            bar:Set(-1, false)
            add(bar.value)
            bar.numberOfSteps = 3
            bar.value = 0.6
            add(bar.value)
            bar.alpha = 0.75
            add(bar.alpha)
            add(bar.backgroundWidget.alpha)
            """));
        Assert.Equal(0.5f, bar.value);
        Assert.Equal(0.75f, bg.alpha);

        lua.Run("bar.onDragFinished = function() done = true end");
        // Calling the field from C# shows that the plain Lua function was turned into a working
        // delegate.
        bar.onDragFinished!();
        Assert.Equal(true, lua.Run("return done"));
        Assert.Contains("number expected", lua.Error("bar.value = 'full'"));
    }

    [Fact]
    public void Scripts_lay_out_a_grid_and_spring_a_panel_to_its_target()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Grid");
        var grid = go.AddComponent<UIGrid>();
        for (int i = 0; i < 3; i++) AddQuad(go, MakeTexture("c"), 1, 40, 40, $"C{i}");
        // Lets the grid do its starting layout before the counter is attached, so n counts only
        // the script's own Reposition.
        Frame();
        lua.State.SetGlobal("grid", grid);
        lua.State.SetGlobal("go", go);
        // In a vertical layout with a cell height of 50 the second child sits at y = -50. GetIndex
        // counts from zero, so the third child gives 2 + 1 = 3.
        Assert.Equal("1,-50,3", Run("""
            n = 0
            grid.onReposition = function() n = n + 1 end
            grid.cellWidth = 50
            grid.cellHeight = 50
            grid.arrangement = ToolkitGrid.Arrangement.Vertical
            grid:Reposition()
            add(n)
            add(grid:GetChild(1).LocalPosition.y)
            add(grid:GetIndex(grid:GetChild(2)) + 1)
            """));
        Assert.Equal(UIGrid.Arrangement.Vertical, grid.arrangement);

        // The target is a plain Lua table with x, y and z, which the binding converts to a vector.
        Assert.Equal("true,8", Run("""
            spring = ToolkitSpringPanel.Begin(go, { x = 30, y = 0, z = 0 }, 8)
            springDone = false
            spring.onFinished = function() springDone = true end
            add(spring.Enabled)
            add(spring.strength)
            """));
        // The spring moves a little each frame, so it needs many frames to arrive; the position is
        // then compared to one decimal place.
        Frames(90);
        Assert.Equal(30f, go.Transform.LocalPosition.X, 1);
        Assert.Equal(true, lua.Run("return springDone"));
        // A finished spring switches itself off, so it no longer holds the object at the target.
        Assert.False(go.GetComponent<SpringPanel>()!.Enabled);
    }

    [Fact]
    public void Scripts_read_and_set_a_panel_and_the_sprite_and_rectangle_bases()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Panel");
        var panel = go.AddComponent<UIPanel>();
        var quad = AddQuad(go, MakeTexture("q"), 2, 100, 100);
        Frame();
        lua.State.SetGlobal("panel", panel);
        lua.State.SetGlobal("quad", quad);
        // Alpha is clamped, so 7 reads back as 1, while depth is cut to a whole number, so 4.9
        // becomes 4.
        Assert.Equal("0.5,1,4,true,true", Run("""
            panel.alpha = 0.5
            add(panel.alpha)
            panel.alpha = 7
            add(panel.alpha)
            panel.depth = 4.9
            add(panel.depth)
            add(UIPanel.Find(quad.Transform) == panel)
            add(panel:IsVisible(quad))
            """));
        Assert.Equal(4, panel.depth);
        Assert.Equal(1f, panel.alpha);

        // The shifted constraint of a clipping panel, from script vectors.
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // The clip runs from -50 to 50 across, so content from 40 to 80 sticks out on the right
        // and needs a correction.
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        panel.clipSoftness = Vector2.Zero;
        float expected = panel.ShiftedConstrainOffset(new Vector2(40, 0), new Vector2(80, 10), new Vector2(20, 0)).X;
        // Guards the comparison below: if the offset were zero, a binding that lost its arguments
        // could still match.
        Assert.NotEqual(0f, expected);
        Assert.Equal(expected,
            (float)(double)lua.Run("return panel:ShiftedConstrainOffset({ x = 40, y = 0 }, { x = 80, y = 10 }, { x = 20, y = 0 }).x")!, 3);

        // The texture widget, its sprite base and its rectangle base.
        Assert.Equal("0.25,true,3,2,true", Run("""
            quad.fillAmount = 0.25
            add(quad.fillAmount)
            quad.reduceSize = { x = 3, y = 2 }
            add(quad.mainTexture ~= nil)
            add(quad.reduceSize.x)
            add(quad.reduceSize.y)
            quad:SetAnchor(panel.SceneObject)
            add(quad.isAnchored)
            """));
        Assert.Equal(new Vector2(3, 2), quad.reduceSize);
        // The script passed the panel's scene object, and the anchor stores that object's
        // Transform.
        Assert.Same(go.Transform, quad.leftAnchor.target);
        // No overload takes a Transform with just two numbers, so the error must name the method
        // and not pick a near match.
        Assert.Contains("invalid arguments to method: ToolkitRect.SetAnchor", lua.Error("quad:SetAnchor(panel.Transform, 1, 2)"));
    }
}
