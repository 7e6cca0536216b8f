/*
 * Checks small client components one at a time: an effect scale, a line, a flip book, a follower,
 * an animation on real time, a font fix, a flicker range and a set of tweeners started together.
 * Each test puts the component on a new object, steps frames through the base class or calls the
 * component directly, and reads the resulting transform, widget, material or tweener. Two tests
 * touch static values: the time scale is put back at the end, and the font load counter is
 * compared with an earlier reading.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class SmallEffectTests : RenderTest
{
    [Fact]
    public void TheEffectScaleFollowsTheScreenWidth()
    {
        var scale = new SceneObject("fx").AddComponent<KvUIEffectScale>();
        Frame();
        // The base class sets a screen 1280 wide, and 1280 / 1920 = 0.6666667.
        Assert.Equal(0.6666667f, scale.Transform.LocalScale.X, 6);
        Assert.Equal(0.6666667f, scale.Transform.LocalScale.Z, 6);
    }

    // From, to, world scale; rotation about z and width.
    public static TheoryData<Vector3, Vector3, float, float, int> Lines => new()
    {
        { Vector3.Zero, new(0, -10, 0), 2f, -90f, 5 },
        { Vector3.Zero, new(3, 4, 0), 1f, 53.13f, 5 },
    };

    /// <summary>
    /// The width is the distance divided by the world scale. From the origin to (0, -10) at scale 2
    /// that is 10 / 2 = 5 at -90 degrees; to (3, 4) at scale 1 it is 5 at 53.13 degrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineTurnsTowardsItsEndAndStretchesToItsLength(Vector3 from, Vector3 to, float worldScale, float angle, int width)
    {
        var go = ToolkitHelpers.AddChild(RootPanel.SceneObject, "line");
        var item = go.AddComponent<KvLineItem>();
        item.line = go.AddComponent<UITexture>();
        item.DrawLine(4, from, to, Color.Red, worldScale);
        float z = go.Transform.LocalEulerAngles.Z;
        // Euler angles may be read back as 0 to 360, so 270 is turned into -90 before the
        // comparison.
        if (z > 180f) z -= 360f;
        Assert.Equal(angle, z, 1);
        Assert.Equal((width, 4), (item.line.width, item.line.depth));
        Assert.Equal(Color.Red, item.line.color);
    }

    [Fact]
    public void AFlipBookShowsEachTextureOnceAndStopsOnTheLastWithoutLoop()
    {
        var go = ToolkitHelpers.AddChild(RootPanel.SceneObject, "book");
        var widget = go.AddComponent<UITexture>();
        var book = go.AddComponent<UITextureSpriteAnimation>();
        book.loop = false;
        var textures = Enumerable.Range(0, 4).Select(i => (Texture)MakeTexture("t" + i)).ToList();
        book.txs = textures;
        var shown = new List<string>();
        // Ten frames for four textures leave room after the last one, where a book that looped
        // would add t0 a second time.
        for (int i = 0; i < 10; i++)
        {
            Frame();
            // Only a change is noted, so a texture that stays up for several frames gives one
            // entry.
            if (shown.Count == 0 || shown[^1] != widget.mainTexture?.Name) shown.Add(widget.mainTexture!.Name);
        }
        Assert.Equal(["t0", "t1", "t2", "t3"], shown);
        Assert.Equal("t3", widget.mainTexture!.Name);
    }

    [Fact]
    public void TheFollowerSticksToItsTargetAndTheRealTimeAnimationRunsOnlyWhileTheGameStands()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 4, 0);
        var follower = new SceneObject("follower").AddComponent<KvTestFollow>();
        follower.SetTarget(target.Transform);
        // SetTarget moves the follower at once, before any frame; later moves of the target are
        // picked up by the next frame.
        Assert.Equal(new Vector3(3, 4, 0), follower.Transform.Position);
        target.Transform.Position = new Vector3(-1, 2, 0);
        Frame();
        Assert.Equal(new Vector3(-1, 2, 0), follower.Transform.Position);

        var clip = AnimationClipJson.Parse("""{ "name": "slide", "length": 2, "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 10 } ] } ] }""");
        var animated = new SceneObject("animated");
        var animation = animated.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(clip, "slide");
        animation.Play("slide");
        var real = animated.AddComponent<KvRealTimeAnimation>();
        Frame();
        // At the normal time scale the component's own time does not advance.
        Assert.Equal(0f, real.time);
        FrameClock.TimeScale = 0f;
        // The time scale is static, so it is put back even when a check fails; otherwise later
        // code would run with time standing still.
        try
        {
            // Ten frames of 0.1 seconds make 1 second of real time, half of the 2-second clip,
            // hence a normalized time of 0.5.
            for (int i = 0; i < 10; i++) Frame(0.1);
            Assert.Equal(1f, real.time, 3);
            Assert.Equal(0.5f, animation["slide"]!.NormalizedTime, 3);
        }
        finally { FrameClock.TimeScale = 1f; }
    }

    [Fact]
    public void EachFontGetsItsGlyphsOncePerProcess()
    {
        var font = DynamicFont.Load(DynamicFont.DefaultFontPath);
        int before = KvDynamicFontFix.TextLoads;
        var first = new SceneObject("a").AddComponent<KvDynamicFontFix>();
        first.baseFonts = [font];
        Frame();
        var second = new SceneObject("b").AddComponent<KvDynamicFontFix>();
        second.baseFonts = [font];
        Frame();
        // Two components with the same font add a single load. The counter goes on over the whole
        // process, so only the difference from the earlier reading means anything.
        Assert.Equal(before + 1, KvDynamicFontFix.TextLoads);
        Assert.NotNull(BuiltInResources.Root);
    }

    [Fact]
    public void TheFlickerRangeReachesTheTexturesMaterialWhenItRenders()
    {
        var quad = AddQuad(RootPanel.SceneObject, MakeTexture("flicker"), 1);
        var flicker = quad.SceneObject.AddComponent<KvFlickerControl>();
        flicker.range = 0.7f;
        Frames(2);
        Assert.Equal(0.7f, quad.drawCall!.dynamicMaterial.GetFloat(KvFlickerControl.RangeProperty));
    }

    [Fact]
    public void TheBombKeepsItsPartsHiddenUntilItPlaysThemAllFromTheirBeginning()
    {
        var bomb = new SceneObject("bomb");
        // The object stays inactive while it is being put together, so the controller has its
        // tweener list before it first becomes active.
        bomb.SetActive(false);
        var ctr = bomb.AddComponent<KvZhaDanCtr>();
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(bomb.Transform, keepWorldPose: false);
        var grow = spark.AddComponent<TweenScale>();
        var fly = spark.AddComponent<TweenPosition>();
        foreach (var tween in new UITweener[] { grow, fly })
        {
            tween.duration = 1f;
            // Starting halfway makes the reset visible: PlayBomb has to bring the factor back to
            // 0.
            tween.tweenFactor = 0.5f;
            tween.Enabled = false;
        }
        // Only one of the two tweeners is listed; the other shares its object and is there to show
        // that it is played as well.
        ctr.tweenAnim = [grow];
        bomb.SetActive(true);
        Frame();
        Assert.False(spark.ActiveSelf);

        ctr.PlayBomb();
        Assert.True(spark.ActiveSelf);
        // The unlisted tweener of the same object plays too, each from its beginning and forwards.
        foreach (var tween in new UITweener[] { grow, fly })
        {
            Assert.True(tween.Enabled);
            Assert.Equal(0f, tween.tweenFactor);
            Assert.True(tween.direction);
        }
    }
}
