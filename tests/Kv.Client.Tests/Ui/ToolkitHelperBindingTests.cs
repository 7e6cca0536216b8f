using System.Numerics;
using System.Text.RegularExpressions;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts drive the toolkit's button offset, typewriter, wrap content and toggled objects,
/// and the engine's flat colliders, on real frames.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ToolkitHelperBindingTests : BindingTest
{
    private Vector3 PositionOf(string global) =>
        new((float)(double)lua.Run($"return {global}.Transform.LocalPosition.x")!, (float)(double)lua.Run($"return {global}.Transform.LocalPosition.y")!, 0f);

    [Fact]
    public void A_button_offset_moves_its_target_while_hovered_and_pressed_and_back_when_the_pointer_leaves()
    {
        var quad = Boxed(AddQuad(RootObject, MakeTexture("b"), 1, 120, 60, "Button"));
        quad.Transform.LocalPosition = new Vector3(10, 20, 0);
        var offset = quad.SceneObject.AddComponent<UIButtonOffset>();
        lua.State.SetGlobal("off", offset);
        lua.Run("off.hover = { x = 0, y = 4, z = 0 }; off.pressed = { x = 3, y = -3, z = 0 }; off.duration = 0.1");
        Frame();
        Assert.Equal(20.0, lua.Run("return off.restPosition.y"));

        var over = ScreenOf(quad.Transform);
        PointerTo(over, false);
        Frames(5);
        Assert.Equal(new Vector3(10, 24, 0), PositionOf("off"));
        PointerTo(over, true);
        Frames(5);
        Assert.Equal(new Vector3(13, 17, 0), PositionOf("off"));
        PointerTo(over, false);
        Frames(5);
        Assert.Equal(new Vector3(10, 24, 0), PositionOf("off"));
        PointerTo(over + new Vector2(400, 0), false);
        Frames(5);
        Assert.Equal(new Vector3(10, 20, 0), PositionOf("off"));

        // Disabled by the script mid-press, the target is back at rest at once.
        PointerTo(over, true);
        Frames(5);
        lua.Run("off.Enabled = false");
        Assert.Equal(new Vector3(10, 20, 0), quad.Transform.LocalPosition);
        PointerTo(over, false);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_typewriter_reveals_its_label_at_its_rate_with_tags_whole_pauses_after_a_sentence_and_announces_its_finish()
    {
        var label = ToolkitHelpers.AddChild(RootObject, "Label").AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "Hi. [ff0000]ok[-] there";
        var typewriter = label.SceneObject.AddComponent<UITypewriterEffect>();
        lua.State.SetGlobal("tw", typewriter);
        lua.State.SetGlobal("label", label);
        lua.Run("""
            tw.charsPerSecond = 10
            tw.delayOnPeriod = 0.5
            finishes = {}
            tw:AddOnFinished(function() finishes[#finishes + 1] = tostring(ToolkitTypewriterEffect.current == tw) .. ' ' .. label.text end)
            """);

        var shown = new List<string>();
        for (int i = 0; i < 60 && typewriter.isActive; i++)
        {
            Frame(0.1);
            shown.Add((string)lua.Run("return label.text")!);
        }
        const string full = "Hi. [ff0000]ok[-] there";
        Assert.Equal(full, shown[^1]);
        Assert.Equal("true " + full, lua.Run("return table.concat(finishes, '|')"));
        Assert.Equal(false, lua.Run("return tw.isActive"));
        // Each frame shows a longer start of the text; no tag is ever cut.
        for (int i = 1; i < shown.Count; i++) Assert.StartsWith(shown[i - 1], shown[i]);
        Assert.All(shown, s => Assert.False(Regex.IsMatch(s, @"\[[0-9a-f-]*$"), s));
        // About a character a frame, and the sentence's end holds for the pause.
        Assert.InRange(shown.Count, 16, 24);
        Assert.InRange(shown.Count(s => s == "Hi."), 5, 7);
        Assert.All(shown.Where(s => s != "Hi." && s != full).GroupBy(s => s), g => Assert.InRange(g.Count(), 1, 2));
        Assert.Contains("Hi. [ff0000]o", shown);

        // Started over from the script and finished early by a timed call of its own.
        lua.Run("label.text = 'Second line'; tw:ResetToBeginning(); tw:Invoke('Finish', 0.35)");
        Frame(0.1);
        Assert.Equal(true, lua.Run("return tw.isActive and tw:IsInvoking('Finish')"));
        Assert.StartsWith(label.text, "Second line");
        Assert.NotEqual("Second line", label.text);
        Frames(3, 0.1);
        Assert.Equal("Second line", label.text);
        Assert.Equal(false, lua.Run("return tw.isActive or tw:IsInvoking()"));
        Assert.Equal(2.0, lua.Run("return #finishes"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Wrap_content_moves_the_child_that_left_the_view_to_the_other_end_and_tells_the_script_its_new_place()
    {
        var list = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = list.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        var view = list.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(list, "Content");
        content.Transform.LocalPosition = new Vector3(0, 100, 0);
        for (int i = 0; i < 5; i++) AddQuad(content, MakeTexture("i"), 1, 280, 90, $"Item{i}");
        var wrap = content.AddComponent<UIWrapContent>();
        lua.State.SetGlobal("wrap", wrap);
        lua.Run("""
            wrap.itemSize = 100
            wrap.minIndex = 0
            wrap.maxIndex = 19
            places = {}
            wrap.onInitializeItem = function(go, wrapIndex, realIndex) places[#places + 1] = go.Name .. ':' .. wrapIndex .. ':' .. realIndex end
            """);
        Frame();
        Assert.Equal("Item0:0:0 Item1:1:1 Item2:2:2 Item3:3:3 Item4:4:4", lua.Run("return table.concat(places, ' ')"));
        // The last child is below the view and kept there (the list has no place above its first item), out of sight.
        var last = content.Transform.GetChild(4).SceneObject;
        Assert.False(last.ActiveSelf);
        Assert.True(view.restrictWithinPanel);

        // Scrolled two items on: the first child went past the top and now holds the sixth item.
        lua.Run("places = {}");
        view.MoveRelative(new Vector3(0, 200, 0));
        Assert.Equal("Item0:0:5", lua.Run("return table.concat(places, ' ')"));
        Assert.Equal(-500f, content.Transform.GetChild(0).LocalPosition.Y);
        Assert.True(last.ActiveSelf);

        // Scrolled back: the child comes back to the top with its first item again.
        lua.Run("places = {}");
        view.MoveRelative(new Vector3(0, -200, 0));
        Assert.Equal("Item0:0:0", lua.Run("return table.concat(places, ' ')"));

        // A script's own layout call: by names, from the first place on.
        lua.Run("places = {}; wrap:SortAlphabetically()");
        Assert.Equal("Item0:0:0 Item1:1:1 Item2:2:2 Item3:3:3 Item4:4:4", lua.Run("return table.concat(places, ' ')"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Toggled_objects_show_and_hide_their_objects_with_the_toggle_a_script_switches()
    {
        var shown = ToolkitHelpers.AddChild(RootObject, "Shown");
        var hidden = ToolkitHelpers.AddChild(RootObject, "Hidden");
        var holder = ToolkitHelpers.AddChild(RootObject, "Toggle");
        var toggle = holder.AddComponent<UIToggle>();
        var toggled = holder.AddComponent<UIToggledObjects>();
        lua.State.SetGlobal("toggle", toggle);
        lua.State.SetGlobal("toggled", toggled);
        lua.State.SetGlobal("shown", shown);
        lua.State.SetGlobal("hidden", hidden);
        lua.Run("toggled.activate = { shown }; toggled.deactivate = { hidden }");
        Frame();
        // Off at start: the first list hidden, the second shown.
        Assert.Equal("false true", lua.Run("return tostring(shown.ActiveSelf) .. ' ' .. tostring(hidden.ActiveSelf)"));
        lua.Run("toggle.value = true");
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        lua.Run("toggle.value = false");
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);

        // Disabled, it leaves the objects alone; a list set to nil is no list.
        lua.Run("toggled.Enabled = false; toggle.value = true");
        Assert.False(shown.ActiveSelf);
        lua.Run("toggled.Enabled = true; toggled.deactivate = nil; toggle.value = false; toggle.value = true");
        Assert.True(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_flat_box_collider_sized_by_a_script_is_where_the_pointer_hits_its_object()
    {
        var quad = AddQuad(RootObject, MakeTexture("flat"), 1, 200, 100, "Flat");
        var box = quad.SceneObject.AddComponent<BoxCollider2D>();
        var clicks = 0;
        UIEventListener.Get(quad.SceneObject).onClick += _ => clicks++;
        lua.State.SetGlobal("box", box);
        lua.Run("box.Size = { x = 100, y = 50 }; box.Offset = { x = 50, y = 0 }");
        Frame();

        Vector2 At(float x, float y) => Camera.WorldToScreenPoint(quad.Transform.TransformPoint(new Vector3(x, y, 0)));
        PointerTo(At(80, 10), true);
        PointerTo(At(80, 10), false);
        Assert.Equal(1, clicks);
        // Inside the widget but outside the collider's offset box: no hit.
        PointerTo(At(-20, 10), true);
        PointerTo(At(-20, 10), false);
        Assert.Equal(1, clicks);

        lua.State.SetGlobal("inside", quad.Transform.TransformPoint(new Vector3(99, 24, 0)));
        lua.State.SetGlobal("outside", quad.Transform.TransformPoint(new Vector3(101, 0, 0)));
        Assert.Equal("true false 1 0 100 50", lua.Run("""
            local b = box.LocalBounds
            return tostring(box:OverlapPoint(inside)) .. ' ' .. tostring(box:OverlapPoint(outside)) .. ' '
              .. Engine.Collider2D.OverlapPointAll(inside).Length .. ' ' .. Engine.Collider2D.OverlapPointAll(outside).Length .. ' '
              .. b.width .. ' ' .. b.height
            """));
        // Switched off from the script, the object is no longer hit.
        lua.Run("box.Enabled = false");
        PointerTo(At(80, 10), true);
        PointerTo(At(80, 10), false);
        Assert.Equal(1, clicks);
        Assert.Empty(Errors);
    }
}
