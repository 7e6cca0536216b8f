/*
 * Runs Lua snippets against live widgets to check what the binding accepts, converts and refuses.
 * Each test builds its widgets under RootObject, steps a frame, publishes them as Lua globals and
 * passes a snippet to Run, which returns the recorded values as one comma-joined string. Effects
 * that a script cannot report are then checked on the C# objects themselves.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts size, order and re-shade widgets through the widget binding.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class WidgetBindingTests : BindingTest
{
    /// <summary>
    /// The prelude's add takes one parameter, so in add(pcall(...)) the error message is dropped
    /// and just true or false is recorded. A nil is recorded as the text nil, which keeps the
    /// positions in the joined string stable.
    /// </summary>
    private string Run(string code) => Assert.IsType<string>(lua.Run("local r = {} local function add(v) r[#r + 1] = tostring(v) end " + code + " return table.concat(r, ',')"));

    [Fact]
    public void Sizes_truncate_keep_their_minimum_and_the_plain_fields_change_only_themselves()
    {
        var widget = ToolkitHelpers.AddChild(RootObject, "W").AddComponent<UIWidget>();
        var panel = RootObject.GetComponent<UIPanel>();
        Frame();
        lua.State.SetGlobal("w", widget);
        // 120.9 by 40.2 truncates to 120 by 40, giving the ratio 3. Writing the ratio leaves the
        // width at 120, and a width of 1 is raised to the minimum of 2. The pivot refuses a plain
        // number and takes the enum value; a call with one dimension and a write to pivotOffset
        // both fail inside pcall.
        var result = Run("""
            w:SetDimensions(120.9, 40.2)
            add(w.width) add(w.height) add(w.aspectRatio)
            w.aspectRatio = 5
            add(w.width)
            w.width = 1
            add(w.width)
            local p = w.panel
            w.panel = nil
            add(w.panel == nil)
            w.panel = p
            add(pcall(function() w.pivot = 3 end))
            w.pivot = UIWidget.Pivot.TopLeft
            add(w.pivot == UIWidget.Pivot.TopLeft)
            add(w.minWidth) add(w.hasTable)
            add(pcall(w.SetDimensions, w, 1))
            add(pcall(function() w.pivotOffset = w.pivotOffset end))
            """);
        Assert.Equal("120,40,3,120,2,true,false,true,2,false,false,false", result);
        // The panel went out to Lua and back through a nil assignment, and must still be the same
        // object.
        Assert.Same(panel, widget.panel);
    }

    [Fact]
    public void The_table_check_and_the_area_update_look_at_the_widget_own_object_only()
    {
        var holder = ToolkitHelpers.AddChild(RootObject, "Holder");
        var widget = holder.AddComponent<UIWidget>();
        var child = ToolkitHelpers.AddChild(holder, "Child").AddComponent<UIWidget>();
        // Tables sit on the root and on the holder, so child has one on both ancestors and must
        // still answer false.
        var parentTable = RootObject.AddComponent<UITable>();
        var table = holder.AddComponent<UITable>();
        table.ifAverageByArea = true;
        Frame();
        lua.State.SetGlobal("w", widget);
        lua.State.SetGlobal("child", child);
        Assert.Equal("true,false", Run("add(w.hasTable) add(child.hasTable)"));
        Assert.NotNull(parentTable);

        Run("w:SetDimensions(300, 90)");
        // With autoResizeAverageArea off, resizing to 300 by 90 leaves the table's area at zero;
        // once it is on, the next resize copies 400 by 80.
        Assert.Equal(Vector2.Zero, table.averageArea);
        widget.autoResizeAverageArea = true;
        Run("w:SetDimensions(400, 80)");
        Assert.Equal(new Vector2(400, 80), table.averageArea);
        // The flag exists on the C# widget but reads as nil from a script.
        Assert.Equal("nil", Run("add(w.autoResizeAverageArea)"));
    }

    [Fact]
    public void The_alternate_shader_switches_shaders_and_a_label_keeps_the_flag_but_fails()
    {
        var texture = AddQuad(RootObject, MakeTexture("t"), 1, 10, 10);
        var label = ToolkitHelpers.AddChild(RootObject, "L").AddComponent<UILabel>();
        Frame();
        lua.State.SetGlobal("tex", texture);
        lua.State.SetGlobal("label", label);
        // The label's assignment raises an error, hence ok is false, but the flag reads true
        // afterwards: it is stored in spite of the failure.
        var result = Run("""
            tex.useAlternateShader = true
            add(tex.useAlternateShader)
            local ok = pcall(function() label.useAlternateShader = true end)
            add(ok) add(label.useAlternateShader)
            """);
        Assert.Equal("true,false,true", result);
        Assert.Equal(UIWidget.AlternateShaderName, texture.shader!.Name);
        Run("tex.useAlternateShader = false");
        Assert.Equal(UIWidget.RegularShaderName, texture.shader!.Name);
    }

    [Fact]
    public void The_bound_buffer_form_takes_six_lists_and_no_other_count()
    {
        var quad = AddQuad(RootObject, MakeTexture("q"), 1, 20, 20);
        Frame();
        // These two lists stay in C# variables so that what the script call wrote into them can be
        // counted afterwards.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        lua.State.SetGlobal("q", quad);
        lua.State.SetGlobal("v", v);
        lua.State.SetGlobal("u", new List<Vector2>());
        lua.State.SetGlobal("c", new List<Color>());
        lua.State.SetGlobal("n", n);
        lua.State.SetGlobal("t", new List<Vector4>());
        lua.State.SetGlobal("u2", new List<Vector4>());
        // Both calls pass the widget itself first. The one with six lists succeeds; the one with
        // three is refused.
        Assert.Equal("true,false", Run("add(pcall(q.WriteToBuffers, q, v, u, c, n, t, u2)) add(pcall(q.WriteToBuffers, q, v, u, c))"));
        Assert.Equal(4, v.Count);
        // A quad writes four vertices, and the normals must match them one for one.
        Assert.Equal(v.Count, n.Count);
    }
}
