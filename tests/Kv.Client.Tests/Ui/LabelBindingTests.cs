/*
 * Runs one Lua script against a real label to check the script binding: property values, clamping,
 * optional arguments, enum conversion and rejected calls. The script appends each outcome to a
 * table and returns it as one comma-separated string, which is compared in a single assertion. The
 * test then reads the label from C# and fills its geometry to see that the script's settings reach
 * the drawing.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts set a label's text, layout and effect styles through its binding.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class LabelBindingTests : BindingTest
{
    /// <summary>
    /// The order of the add calls is the order of the expected string, so a new check needs its
    /// value inserted at the same place. For a failing pcall just the false is recorded, because
    /// add takes one parameter and drops the message.
    /// </summary>
    [Fact]
    public void Scripts_set_text_layout_and_effects_and_the_label_draws_them()
    {
        var label = ToolkitHelpers.AddChild(RootObject, "Label").AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        Frame();
        lua.State.SetGlobal("label", label);
        var result = lua.Run("""
            local r = {}
            local function add(v) r[#r + 1] = tostring(v) end
            label.text = 'Hi'
            add(label.text)
            label.fontSize = 300
            add(label.fontSize)
            label.fontSize = 20
            label.maxLineCount = -1
            add(label.maxLineCount)
            label:ProcessText()
            label:ProcessText(false)
            label:ProcessText(false, true)
            add(pcall(label.ProcessText))
            add(pcall(label.ProcessText, label, true, true, true))
            add(pcall(function() label.effectStyle = 10 end))
            label.effectStyle = UILabel.Effect.OutlineAndShadow
            add(label.effectStyle == UILabel.Effect.OutlineAndShadow)
            local d = label.mCustomEffectDistance
            d.x = 2
            label.mCustomEffectDistance = d
            add(label.mCustomEffectDistance.x)
            local o = label.customOutLine
            o.x = 3; o.y = 3
            label.customOutLine = o
            add(label.mCustomOutLine.x)
            local c = label.shadowColor
            c.r = 1
            label.shadowColor = c
            add(label.printedSize.x > 0)
            add(label.printedText)
            label.gradientTop = label.gradientTop
            label.overflow = UILabel.Overflow.IntToEnum(2)
            label:MarkAsChanged()
            return table.concat(r, ',')
            """);
        // Font size 300 comes back as 256 and line count -1 as 0. The three false values are
        // ProcessText without the label, ProcessText with three arguments, and the number 10 as an
        // effect style.
        Assert.Equal("Hi,256,0,false,false,false,true,2,3,true,Hi", result);
        Assert.Equal(UILabel.Effect.OutlineAndShadow, label.effectStyle);
        Assert.Equal(new Color(1, 0, 0, 1), label.shadowColor);
        var verts = new List<Vector3>();
        label.OnFill(verts, new List<Vector2>(), new List<Color>());
        var plain = new List<Vector3>();
        label.effectStyle = UILabel.Effect.None;
        label.OnFill(plain, new List<Vector2>(), new List<Color>());
        // The same text is filled with and without effects; outline and shadow together give six
        // times the plain vertex count.
        Assert.Equal(plain.Count * 6, verts.Count);
    }
}
