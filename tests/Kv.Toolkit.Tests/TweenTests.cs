/*
 * Checks tweens by stepping the manual clock at 30 frames a second and reading the property they
 * drive. A tween is either configured by hand and started with PlayForward, or created running by
 * a static Begin, and the frame counts are chosen to land before, inside or well after its time
 * span. The tests also pin down that a finished tween disables itself and raises its finished
 * list, while a ping-pong tween does neither.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class TweenTests : ToolkitTest
{
    [Fact]
    public void A_position_tween_waits_for_its_delay_reaches_its_end_and_raises_its_finished_list_once()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Mover");
        var tw = go.AddComponent<TweenPosition>();
        // Kept disabled while its ends and timing are set; PlayForward starts it.
        tw.Enabled = false;
        tw.from = Vector3.Zero;
        tw.to = new Vector3(100, 0, 0);
        tw.duration = 1f;
        tw.delay = 0.5f;
        int finished = 0;
        tw.AddOnFinished(() => finished++);
        tw.ResetToBeginning();
        tw.PlayForward();
        // 12 frames are 0.4 s, still within the 0.5 s delay.
        Frames(12);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        // 27 frames in total are 0.9 s, about 0.4 s into the one-second move; the wide range
        // leaves room for frame rounding.
        Frames(15);
        Assert.InRange(go.Transform.LocalPosition.X, 30, 70);
        // 57 frames are 1.9 s, past the end at 0.5 + 1 = 1.5 s.
        Frames(30);
        Assert.Equal(100, go.Transform.LocalPosition.X, 3);
        Assert.False(tw.Enabled);
        Assert.Equal(1, finished);

        // Played again, it waits for its delay again.
        tw.PlayReverse();
        // One second covers the 0.5 s delay and half of the way back. Without a new delay the
        // tween would already be at 0.
        Frames(30);
        Assert.InRange(go.Transform.LocalPosition.X, 30, 90);
        Frames(30);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Loop_and_ping_pong_keep_running()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Spinner");
        var tw = TweenScale.Begin(go, 0.5f, new Vector3(2, 2, 2));
        tw.style = UITweener.Style.PingPong;
        int finished = 0;
        tw.AddOnFinished(() => finished++);
        // The minimum starts at 10, above any scale reached here, so the first sample replaces it.
        float max = 0, minAfterMax = 10;
        // 60 frames are 2 s, enough for two round trips of 0.5 s each way.
        for (int i = 0; i < 60; i++)
        {
            Frame();
            float s = go.Transform.LocalScale.X;
            max = MathF.Max(max, s);
            // The scale starts near 1, so the minimum counts only once the peak was reached;
            // otherwise the start itself would pass for a swing back.
            if (max > 1.9f) minAfterMax = MathF.Min(minAfterMax, s);
        }
        Assert.True(tw.Enabled);
        Assert.True(max > 1.9f);
        Assert.True(minAfterMax < 1.1f);
        Assert.Equal(0, finished);
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("color")]
    [InlineData("width")]
    [InlineData("height")]
    [InlineData("fill")]
    public void Widget_tweens_drive_their_property_to_the_target(string kind)
    {
        var w = AddQuad(RootObject, MakeTexture("t"), 1, 100, 100);
        var go = w.SceneObject;
        // The width and height tweens take the widget, the others its scene object. A kind not
        // named here falls to the fill tween, as it does in the checks below.
        UITweener tw = kind switch
        {
            "alpha" => TweenAlpha.Begin(go, 0.3f, 0.2f),
            "color" => TweenColor.Begin(go, 0.3f, new Color(1, 0, 0, 1)),
            "width" => TweenWidth.Begin(w, 0.3f, 300),
            "height" => TweenHeight.Begin(w, 0.3f, 50),
            _ => TweenFill.Begin(go, 0.3f, 0.25f),
        };
        // 20 frames are about 0.67 s, more than twice the 0.3 s duration.
        Frames(20);
        Assert.False(tw.Enabled);
        switch (kind)
        {
            case "alpha": Assert.Equal(0.2f, w.alpha, 3); break;
            case "color": Assert.Equal(new Color(1, 0, 0, 1), w.color); break;
            case "width": Assert.Equal(300, w.width); break;
            case "height": Assert.Equal(50, w.height); break;
            default: Assert.Equal(0.25f, w.fillAmount, 3); break;
        }
    }

    [Fact]
    public void World_space_position_and_rotation_tweens_and_reset_to_the_beginning()
    {
        var parent = ToolkitHelpers.AddChild(RootObject, "Parent");
        parent.Transform.LocalPosition = new Vector3(50, 0, 0);
        var go = ToolkitHelpers.AddChild(parent, "Child");
        // The target is 200 units from the root, and the parent sits at 50, so the child has to
        // end at a local X of 200 - 50 = 150.
        var world = RootObject.Transform.TransformPoint(new Vector3(200, 0, 0));
        var tw = TweenPosition.Begin(go, 0.2f, world, worldSpace: true);
        var rot = TweenRotation.Begin(go, 0.2f, RotationMath.Euler(0, 0, 90));
        // Both tweens run side by side on one object; 15 frames are 0.5 s against their 0.2 s.
        Frames(15);
        Assert.True((go.Transform.Position - world).Length() < 1e-4f);
        Assert.Equal(150, go.Transform.LocalPosition.X, 2);
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 1);

        tw.ResetToBeginning();
        // The reset moves the object at once, without a frame, and from is held in world space
        // like the target.
        Assert.True((go.Transform.Position - tw.from).Length() < 1e-4f);
        Assert.NotNull(rot);
    }
}
