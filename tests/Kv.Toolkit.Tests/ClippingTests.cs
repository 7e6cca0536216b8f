using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class ClippingTests : ToolkitTest
{
    // Root at 1280 x 720 design: one UI unit is one screen pixel, origin at the screen centre (640, 360).

    [Fact]
    public void A_hard_clipped_panel_draws_through_a_scissor_of_its_region_and_culls_widgets_outside()
    {
        var tex = MakeTexture("t");
        var panel = AddPanel(RootObject, 1);
        panel.clipping = UIDrawCall.Clipping.TextureMask;
        panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        var inside = AddQuad(panel.SceneObject, tex, 1, 100, 100, new Vector3(50, 0, 0));
        var outside = AddQuad(panel.SceneObject, tex, 2, 50, 50, new Vector3(400, 0, 0));
        Frame();

        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(outside.isVisibleByPanel);
        var cmd = Assert.Single(LastFrame.Commands);
        Assert.True(cmd.HasClip);
        Assert.Equal(new Rect(540, 310, 200, 100), cmd.Clip);
        Assert.Equal(2, cmd.IndexCount / 3);

        // Moving the clip window over the other widget brings it in and sends the first out.
        panel.clipOffset = new Vector2(400, 0);
        Frame();
        Assert.False(inside.isVisible);
        Assert.True(outside.isVisible);
    }

    [Fact]
    public void A_soft_clipped_panel_cuts_geometry_at_its_region_and_fades_it_over_the_softness()
    {
        var tex = MakeTexture("t");
        var panel = AddPanel(RootObject, 1);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        panel.clipSoftness = new Vector2(20, 0);
        // A quad from x = 0 to 300 (panel space): its right part sticks out of the region (which ends at 100).
        AddQuad(panel.SceneObject, tex, 1, 300, 100, new Vector3(150, 0, 0));
        Frame();

        var cmd = Assert.Single(LastFrame.Commands);
        var verts = LastFrame.VerticesOf(cmd).ToList();
        float maxX = verts.Max(v => v.Position.X);
        Assert.Equal(640 + 100, maxX, 2);
        // Fully opaque inside, fading to nothing at the edge.
        Assert.Contains(verts, v => v.Position.X <= 640 + 80 + 0.01f && v.Color.A == 255);
        Assert.All(verts.Where(v => MathF.Abs(v.Position.X - 740) < 0.01f), v => Assert.Equal(0, v.Color.A));
        Assert.Contains(verts, v => MathF.Abs(v.Position.X - 720) < 0.01f);
    }

    [Fact]
    public void Nested_clipping_panels_clip_to_the_intersection_and_visibility_follows_every_parent()
    {
        var tex = MakeTexture("t");
        var outer = AddPanel(RootObject, 1, "Outer");
        outer.clipping = UIDrawCall.Clipping.TextureMask;
        outer.baseClipRegion = new Vector4(0, 0, 200, 200);
        var inner = AddPanel(outer.SceneObject, 2, "Inner");
        inner.clipping = UIDrawCall.Clipping.TextureMask;
        inner.baseClipRegion = new Vector4(100, 0, 200, 200);
        var seen = AddQuad(inner.SceneObject, tex, 1, 20, 20, new Vector3(50, 0, 0));
        var hidden = AddQuad(inner.SceneObject, tex, 2, 20, 20, new Vector3(150, 0, 0));
        Frame();

        Assert.Equal(2, inner.clipCount);
        Assert.True(seen.isVisible);
        Assert.False(hidden.isVisible);
        var cmd = Assert.Single(LastFrame.Commands);
        Assert.Equal(new Rect(640, 260, 100, 200), cmd.Clip);
    }

    [Fact]
    public void The_constrain_offset_brings_content_back_inside_the_clip_area()
    {
        var panel = AddPanel(RootObject, 1);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        panel.clipSoftness = new Vector2(10, 10);
        // Content 100 high whose top is 50 above the soft top edge: move down by 50.
        var off = panel.CalculateConstrainOffset(new Vector2(-50, 40), new Vector2(50, 140));
        Assert.Equal(new Vector3(0, -50, 0), off);
        // Taller than the area: aligned by its top edge.
        off = panel.CalculateConstrainOffset(new Vector2(-50, -400), new Vector2(50, 60));
        Assert.Equal(new Vector3(0, 30, 0), off);
        Assert.Equal(Vector3.Zero, panel.CalculateConstrainOffset(new Vector2(-10, -10), new Vector2(10, 10)));
    }
}
