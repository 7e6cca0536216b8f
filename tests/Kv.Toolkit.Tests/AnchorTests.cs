/*
 * Checks how widgets take their size and position from anchors, and how their world corners follow
 * from pivot, size and root scale. The tests build quads under the root that ToolkitTest supplies,
 * change the window or the anchor target, let frames pass so that the layout updates, and then
 * compare exact numbers.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class AnchorTests : ToolkitTest
{
    [Fact]
    public void A_widget_anchored_to_the_screen_edges_follows_a_window_resize()
    {
        var tex = MakeTexture("t");
        var bar = AddQuad(RootObject, tex, 1, 100, 40);
        // Each anchor is a fraction of the root's area plus an offset in UI units. At 1280 by 720
        // the sides lie at -630 and 630, so the width is 1260; top 355 and bottom 315 give height
        // 40 and centre 335.
        bar.leftAnchor.Set(RootObject.Transform, 0f, 10);
        bar.rightAnchor.Set(RootObject.Transform, 1f, -10);
        bar.topAnchor.Set(RootObject.Transform, 1f, -5);
        bar.bottomAnchor.Set(RootObject.Transform, 1f, -45);
        bar.ResetAnchors();
        Frame();
        Assert.Equal(1260, bar.width);
        Assert.Equal(40, bar.height);
        Assert.Equal(new Vector3(0, 360 - 25, 0), bar.Transform.LocalPosition);

        // A wider window: the design height stays 720, the screen is 2560 units wide.
        Renderer.Resize(2560, 720);
        Screen.SetSize(2560, 720);
        Frames(2);
        Assert.Equal(720, Root.activeHeight);
        Assert.Equal(2540, bar.width);

        // A narrower window: the design width fits, so the height in UI units grows.
        Renderer.Resize(640, 720);
        Screen.SetSize(640, 720);
        Frames(2);
        // 640 pixels must hold the design width of 1280, a scale of 0.5, so 720 pixels become 1440
        // units.
        Assert.Equal(1440, Root.activeHeight);
        Assert.Equal(1260, bar.width);
        Assert.Equal(720 - 25, bar.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_widget_anchored_to_another_widget_keeps_its_offsets_when_the_target_changes()
    {
        var tex = MakeTexture("t");
        var target = AddQuad(RootObject, tex, 1, 200, 100);
        var inner = AddQuad(RootObject, tex, 2, 10, 10);
        inner.SetAnchor(target.Transform, 5, 5, -5, -5);
        Frame();
        Assert.Equal((190, 90), (inner.width, inner.height));

        target.SetDimensions(300, 50);
        target.Transform.LocalPosition = new Vector3(100, 0, 0);
        Frame();
        Assert.Equal((290, 40), (inner.width, inner.height));
        Assert.Equal(new Vector3(100, 0, 0), inner.Transform.LocalPosition);
    }

    [Fact]
    public void World_corners_follow_pivot_size_and_root_scale()
    {
        var tex = MakeTexture("t");
        var w = AddQuad(RootObject, tex, 1, 200, 100, new Vector3(10, 20, 0));
        w.rawPivot = UIWidget.Pivot.BottomLeft;
        var s = 2f / 720f;
        // The corners run bottom left, top left, top right, bottom right. With this pivot the
        // local position is itself the first corner.
        var c = w.worldCorners;
        Assert.Equal(new Vector3(10, 20, 0) * s, c[0]);
        Assert.Equal(new Vector3(10, 120, 0) * s, c[1]);
        Assert.Equal(new Vector3(210, 120, 0) * s, c[2]);
        Assert.Equal(new Vector3(210, 20, 0) * s, c[3]);
    }
}
