/*
 * Drives toolkit controls from Lua and compares what the script saw with what the C# objects hold.
 * Run wraps each snippet so that every value given to add becomes one entry of a comma-separated
 * string; the expected string therefore lists the checks in script order. Controls become Lua
 * globals only after a frame has run with them in the scene. Calls that must be refused go through
 * pcall, so the script records false and carries on.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts drive the table, the sprite, the slider and the input field through their bindings.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ChangedControlBindingTests : BindingTest
{
    /// <summary>
    /// add has one parameter, so add(pcall(...)) records the success flag and drops the error text.
    /// r and add are local to the snippet, while a name assigned without local, such as n, can be
    /// read by a later script.
    /// </summary>
    private string Run(string code) => Assert.IsType<string>(lua.Run("local r = {} local function add(v) r[#r + 1] = tostring(v) end " + code + " return table.concat(r, ',')"));

    [Fact]
    public void Scripts_lay_out_a_table_and_take_its_notification()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Table");
        var table = go.AddComponent<UITable>();
        for (int i = 0; i < 4; i++) AddQuad(go, MakeTexture("c"), 1, 100, 50, $"C{i}");
        // A layout done in this frame is not counted, because the script sets its handler only
        // afterwards.
        Frame();
        lua.State.SetGlobal("tbl", table);
        // The 2.7 is cut to 2 columns, not rounded to 3. The padding is read, changed and assigned
        // back, which takes the vector through the binding both ways. direction accepts the value
        // it gave out but refuses the plain number 0. The last two pcalls fail, one for the
        // missing table and one for an extra argument.
        var result = Run("""
            n = 0
            tbl.onReposition = function() n = n + 1 end
            tbl.columns = 2.7
            add(tbl.columns)
            local p = tbl.padding
            p.x = 10
            tbl.padding = p
            add(tbl.padding.x)
            tbl.direction = tbl.direction
            add(pcall(function() tbl.direction = 0 end))
            tbl:Reposition()
            add(n)
            tbl.SetRepositionNow = false
            add(pcall(tbl.Reposition))
            add(pcall(tbl.Reposition, tbl, 1))
            tbl.SetRepositionNow = true
            """);
        Assert.Equal("2,10,false,1,false,false", result);
        Assert.True(table.Enabled);
        // Reposition laid out at once and raised n to 1. SetRepositionNow = true only asks for a
        // layout, which comes with this frame and makes n 2.
        Frame();
        Assert.Equal(2.0, lua.Run("return n"));
        Assert.Equal(2, table.columns);
        Assert.Equal(new Vector2(10, 0), table.padding);
    }

    [Fact]
    public void Scripts_name_a_sprite_and_judge_a_slider_drag()
    {
        var atlas = UIAtlas.FromJson("""{"sprites": [{"name": "a", "x": 0, "y": 0, "width": 10, "height": 12}]}""", MakeTexture("atlas"));
        var sprite = ToolkitHelpers.AddSprite(RootObject, atlas, "a", 1);
        // Starts away from the atlas size so that MakePixelPerfect has something to change: 50 x
        // 50 becomes the 10 x 12 of sprite a.
        sprite.SetDimensions(50, 50);
        var bg = AddQuad(RootObject, MakeTexture("bg"), 1, 200, 20, "Slider");
        var slider = bg.SceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        Frame();
        lua.State.SetGlobal("spr", sprite);
        lua.State.SetGlobal("slider", slider);
        // Validity follows the name: 'missing' is not in the atlas, so 'a' is put back before
        // MakePixelPerfect takes its size. A slider is refused where an atlas belongs. A mostly
        // sideways and a mostly vertical drag both count as valid for this slider, and the last
        // call fails because the vector is left out.
        var result = Run("""
            add(spr.isValid)
            spr.spriteName = 'missing'
            add(spr.isValid)
            spr.spriteName = 'a'
            spr:MakePixelPerfect()
            add(spr.mainTexture ~= nil)
            add(spr.atlas ~= nil)
            add(pcall(function() spr.atlas = slider end))
            add(slider:DragVaild({ x = 10, y = 3 }))
            add(slider:DragVaild({ x = 3, y = 10 }))
            add(slider.IsColliderEnabled)
            add(pcall(slider.DragVaild, slider))
            """);
        Assert.Equal("true,false,true,true,false,true,true,false,false", result);
        Assert.Equal((10, 12), (sprite.width, sprite.height));
    }

    [Fact]
    public void Scripts_set_an_input_fields_text_which_keeps_to_its_limit()
    {
        var labelGo = ToolkitHelpers.AddChild(RootObject, "Input");
        var label = labelGo.AddComponent<UILabel>();
        var input = labelGo.AddComponent<UIInput>();
        input.label = label;
        int changes = 0;
        EventDelegate.Add(input.onChange, () => changes++);
        Frame();
        lua.State.SetGlobal("input", input);
        // Text over the limit is cut, not refused: 'abcdefgh' becomes 'abcde'. The two pcalls pass
        // too few and too many arguments. The type 2.9 shows only that a fraction raises no error,
        // since 7 replaces it before C# reads the type.
        var result = Run("""
            input.characterLimit = 5
            input:Set('abc')
            add(input.value)
            input:Set('abcd', false)
            add(input.value)
            input.value = 'abcdefgh'
            add(input.value)
            add(pcall(input.Set, input))
            add(pcall(input.Set, input, 'a', true, 1))
            input:SetInputType(2.9)
            input:SetInputType(7)
            input.defaultText = 'type here'
            add(input.defaultText)
            input:UpdateLabel()
            input:RemoveFocus()
            add(UIInput.current == nil)
            """);
        Assert.Equal("abc,abcd,abcde,false,false,type here,true", result);
        // Set('abc') and the assignment to value notify, while Set('abcd', false) stays silent,
        // which leaves two.
        Assert.Equal(2, changes);
        Assert.Equal(7, (int)input.inputType);
        // Typed keys past the limit are refused and what is there stays.
        input.Set("");
        // The field was emptied first, since at five characters it would take nothing more. Of the
        // seven characters inserted next, the first five go in.
        input.isSelected = true;
        input.Insert("abcdefg");
        Assert.Equal("abcde", input.value);
        input.Insert("q");
        Assert.Equal("abcde", input.value);
    }

    [Fact]
    public void A_script_that_focuses_an_input_field_and_takes_the_focus_away_sees_its_background_follow()
    {
        var atlas = UIAtlas.FromJson("""{"sprites": [{"name": "on", "x": 0, "y": 0, "width": 8, "height": 8}, {"name": "off", "x": 8, "y": 0, "width": 8, "height": 8}]}""", MakeTexture("atlas", 16, 8));
        var bg = ToolkitHelpers.AddSprite(RootObject, atlas, "off", 1);
        bg.SetDimensions(300, 40);
        var input = bg.SceneObject.AddComponent<UIInput>();
        input.bgSprite = bg;
        input.selectSprName = "on";
        input.unselectSprName = "off";
        var arrows = new List<string>();
        input.onUpArrow += () => arrows.Add("up");
        Frame();
        lua.State.SetGlobal("input", input);
        lua.State.SetGlobal("bg", bg);
        // The sprite changes at once with the selection: the script reads 'off', selects the field
        // and reads 'on' with no frame in between.
        Assert.Equal("off,true,on,true", Run("""
            add(bg.spriteName)
            ToolkitCamera.selectedObject = input.SceneObject
            add(UIInput.selection == input)
            add(bg.spriteName)
            add(bg.isValid)
            """));
        ToolkitInput.PressKey(Kv.Engine.KeyCode.UpArrow);
        // The key press reaches the selected field when the frame handles input, so the check has
        // to wait for it.
        Frame();
        Assert.Equal(["up"], arrows);
        // Losing the focus keeps the text, puts the unselected sprite back and clears the
        // selection.
        Assert.Equal("ab,off,true", Run("""
            input.value = 'ab'
            input:RemoveFocus()
            add(input.value)
            add(bg.spriteName)
            add(UIInput.selection == nil)
            """));
    }
}
