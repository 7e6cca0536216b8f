/*
 * Checks how a panel turns its widgets into draw calls and what then reaches the frame's command
 * list. The tests place quads under panels, let a frame pass, and read both panel.drawCalls and
 * LastFrame, so that grouping, render queues, colours and pooling are seen at both ends. A batch
 * is a run of widgets that are neighbours in depth and share a texture, and most of the expected
 * counts follow from that. The last class checks that copied widgets keep geometry of their own
 * inside such a batch.
 */
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class BatchingTests : ToolkitTest
{
    [Fact]
    public void Neighbours_in_depth_order_with_the_same_texture_share_a_draw_call_and_a_change_splits()
    {
        var a = MakeTexture("a");
        var b = MakeTexture("b");
        var panel = AddPanel(RootObject, 1);
        // Added out of depth order on purpose: the panel sorts by depth.
        AddQuad(panel.SceneObject, a, 3);
        AddQuad(panel.SceneObject, a, 1);
        AddQuad(panel.SceneObject, b, 2);
        AddQuad(panel.SceneObject, a, 4);
        AddQuad(panel.SceneObject, a, 5);
        Frame();

        Assert.Equal(3, panel.drawCalls.Count);
        Assert.Equal(new[] { "a", "b", "a" }, panel.drawCalls.Select(d => d.mainTexture!.Name));
        // The depths 1 to 5 carry a, b, a, a, a. The b at depth 2 splits the run, so the first a
        // cannot join the later three although the texture is the same.
        Assert.Equal(new[] { (1, 1), (2, 2), (3, 5) }, panel.drawCalls.Select(d => (d.depthStart, d.depthEnd)));
        Assert.Equal(new[] { 1, 1, 3 }, panel.drawCalls.Select(d => d.widgetCount));
        var queues = panel.drawCalls.Select(d => d.renderQueue).ToArray();
        Assert.Equal(queues.OrderBy(q => q).ToArray(), queues);

        // What reaches the 2D list: three textured commands, in depth order.
        var cmds = LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Triangles).ToList();
        Assert.Equal(new[] { "a", "b", "a" }, cmds.Select(c => c.Texture!.Name));
        // A quad is two triangles of three indices each, so the batch of three widgets has 18
        // indices, or 6 triangles.
        Assert.Equal(new[] { 2, 2, 6 }, cmds.Select(c => c.IndexCount / 3));
    }

    [Fact]
    public void A_depth_change_re_sorts_the_panel_and_merges_batches()
    {
        var a = MakeTexture("a");
        var b = MakeTexture("b");
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, a, 1);
        var mid = AddQuad(panel.SceneObject, b, 2);
        AddQuad(panel.SceneObject, a, 3);
        Frame();
        Assert.Equal(3, panel.drawCalls.Count);

        // Depth 10 moves b behind both a quads, which become neighbours and merge: a, b, a turns
        // into a, a, b.
        mid.depth = 10;
        Frame();
        Assert.Equal(new[] { "a", "b" }, panel.drawCalls.Select(d => d.mainTexture!.Name));
        Assert.Equal(new[] { 2, 1 }, panel.drawCalls.Select(d => d.widgetCount));
        Assert.Same(panel.drawCalls[1], mid.drawCall);
    }

    /// <summary>
    /// Each row gives the queues of p1's three batches and then of p2's two. Automatic and StartAt
    /// count up by one per batch, while Explicit gives each batch the same number. The automatic
    /// panel after it goes on from the highest queue used, so 3500 three times is followed by 3501.
    /// </summary>
    [Theory]
    [InlineData(UIPanel.RenderQueue.Automatic, 0, new[] { 3000, 3001, 3002 }, new[] { 3003, 3004 })]
    [InlineData(UIPanel.RenderQueue.StartAt, 4000, new[] { 4000, 4001, 4002 }, new[] { 4003, 4004 })]
    [InlineData(UIPanel.RenderQueue.Explicit, 3500, new[] { 3500, 3500, 3500 }, new[] { 3501, 3502 })]
    public void Render_queues_follow_the_panel_mode_and_the_next_automatic_panel_continues(UIPanel.RenderQueue mode, int start, int[] first, int[] second)
    {
        var a = MakeTexture("a");
        var b = MakeTexture("b");
        // The root panel draws nothing, so the first panel that draws starts the count.
        var p1 = AddPanel(RootObject, 1);
        p1.renderQueue = mode;
        if (mode != UIPanel.RenderQueue.Automatic) p1.startingRenderQueue = start;
        AddQuad(p1.SceneObject, a, 1);
        AddQuad(p1.SceneObject, b, 2);
        AddQuad(p1.SceneObject, a, 3);
        var p2 = AddPanel(RootObject, 2);
        AddQuad(p2.SceneObject, b, 1);
        AddQuad(p2.SceneObject, a, 2);
        Frame();

        Assert.Equal(first, p1.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(second, p2.drawCalls.Select(d => d.renderQueue));
        var listed = LastFrame.Commands.Select(c => c.RenderQueue).ToArray();
        Assert.Equal(listed.OrderBy(q => q).ToArray(), listed);
    }

    [Fact]
    public void Draw_calls_go_back_to_the_pool_and_are_reused()
    {
        var a = MakeTexture("a");
        var b = MakeTexture("b");
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, a, 1);
        var q = AddQuad(panel.SceneObject, b, 2);
        Frame();
        // The active and inactive lists are static and may hold draw calls from elsewhere, so the
        // test compares with counts taken here and not with fixed numbers.
        int active = UIDrawCall.activeList.Count;
        Assert.Equal(2, panel.drawCalls.Count);

        // Hiding the only b widget empties its batch, and that draw call must move from the active
        // list to the inactive one.
        q.SceneObject.SetActive(false);
        Frame();
        Assert.Single(panel.drawCalls);
        Assert.Equal(active - 1, UIDrawCall.activeList.Count);
        Assert.NotEmpty(UIDrawCall.inactiveList);
        int pooled = UIDrawCall.inactiveList.Count;

        q.SceneObject.SetActive(true);
        Frame();
        Assert.Equal(2, panel.drawCalls.Count);
        Assert.True(UIDrawCall.inactiveList.Count < pooled || pooled == 0);
    }

    [Fact]
    public void Alpha_through_the_parents_reaches_the_vertex_colours_and_zero_alpha_hides()
    {
        var a = MakeTexture("a");
        var panel = AddPanel(RootObject, 1);
        var parentQuad = AddQuad(panel.SceneObject, a, 1);
        var child = AddQuad(parentQuad.SceneObject, a, 2);
        parentQuad.alpha = 0.5f;
        child.alpha = 0.5f;
        Frame();
        Assert.Equal(0.25f, child.finalAlpha, 3);
        // Both quads share a texture and so one command, which is why Single holds and the two
        // alphas have to be told apart by vertex.
        var cmd = LastFrame.Commands.Single(c => c.Kind == DrawCommandKind.Triangles);
        var alphas = LastFrame.VerticesOf(cmd).Select(v => v.Color.A).Distinct().OrderBy(x => x).ToArray();
        // The child's alpha is 0.5 × 0.5 = 0.25, and 0.25 × 255 = 63.75 is stored as 64. The
        // parent's 127.5 is stored as 128.
        Assert.Equal(new byte[] { 64, 128 }, alphas);

        panel.alpha = 0f;
        Frame();
        Assert.Empty(LastFrame.Commands);
    }

    [Fact]
    public void A_widget_moved_under_another_panel_by_a_plain_re_parent_draws_with_that_panel()
    {
        var a = MakeTexture("a");
        var p1 = AddPanel(RootObject, 1, "P1");
        var p2 = AddPanel(RootObject, 2, "P2");
        var w = AddQuad(p1.SceneObject, a, 1);
        Frame();
        Assert.Same(p1, w.panel);
        // This changes only the transform and calls nothing on the widget or the panels, so the
        // widget has to notice its new panel by itself during the following frames. The old panel
        // must drop its draw call too, or the quad would be drawn twice.
        w.Transform.SetParent(p2.Transform, keepWorldPose: false);
        Frames(2);
        Assert.Same(p2, w.panel);
        Assert.Empty(p1.drawCalls);
        Assert.Single(p2.drawCalls);
    }

    [Fact]
    public void A_bitmap_font_label_prints_glyphs_and_image_symbols_from_its_atlas()
    {
        var tex = MakeTexture("font", 64, 64);
        var atlas = UIAtlas.FromJson("""{"sprites": [{"name": "glyphs", "x": 0, "y": 0, "width": 32, "height": 32}, {"name": "smile", "x": 32, "y": 0, "width": 20, "height": 20}]}""", tex);
        var font = new UIFont { atlas = atlas };
        // The character size equals the label's font size below, so glyph and symbol measures are
        // used at a scale of 1.
        font.bmFont.charSize = 10;
        font.bmFont.spriteName = "glyphs";
        foreach (var ch in "ab")
        {
            var g = font.bmFont.GetGlyph(ch, true)!;
            g.x = ch == 'a' ? 0 : 10; g.y = 0; g.width = 8; g.height = 10; g.advance = 9;
        }
        font.AddSymbol(":)", "smile");
        var go = ToolkitHelpers.AddChild(RootObject, "Label");
        var label = go.AddComponent<UILabel>();
        label.bitmapFont = font;
        label.fontSize = 10;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "a:)b";
        label.depth = 1;
        Frame();
        // The advance of a, the 20 wide symbol and the advance of b add up to 38; the two
        // characters ":)" add nothing of their own.
        Assert.Equal(9 + 20 + 9, label.printedSize.X, 1);
        var cmd = Assert.Single(LastFrame.Commands);
        Assert.Equal("font", cmd.Texture!.Name);
        // Two glyphs and one symbol make three quads. They come from one atlas texture, so a
        // single command holds them.
        Assert.Equal(6, cmd.IndexCount / 3);
    }
}

/// <summary>Copies of a widget (a pool's instances, a cloned scene object) are widgets of their own.</summary>
public class WidgetCopyTests : ToolkitTest
{
    [Fact]
    public void Copies_of_one_widget_each_fill_their_own_quad_where_they_are()
    {
        var a = MakeTexture("a");
        var panel = AddPanel(RootObject, 1);
        var original = AddQuad(panel.SceneObject, a, 1);
        Frame();
        var copies = Enumerable.Range(1, 3).Select(i =>
        {
            var copy = Instantiation.Instantiate(original.SceneObject, panel.Transform);
            copy.Transform.LocalPosition = new System.Numerics.Vector3(i * 200, 0, 0);
            return copy.GetComponent<UIWidget>()!;
        }).ToList();
        Frame();

        // A copy that kept the original's geometry object would write its vertices into the same
        // buffer, and the quads would end up on top of each other.
        Assert.All(copies, c => Assert.NotSame(original.geometry, c.geometry));
        Assert.All(copies, c => Assert.Same(panel, c.panel));
        var batch = Assert.Single(panel.drawCalls);
        Assert.Equal(4, batch.widgetCount);
        // Four quads at four places: no copy overwrote another's vertices.
        var centres = Enumerable.Range(0, 4).Select(q => batch.verts.Skip(q * 4).Take(4).Average(v => v.X)).Order().ToArray();
        Assert.Equal(4, centres.Distinct().Count());
    }
}
