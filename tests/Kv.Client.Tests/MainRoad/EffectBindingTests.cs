/*
 * Exercises effect components through Lua and checks in C# what the scripts did to them. Each test
 * builds components on fresh scene objects, passes one or two of them to `With`, whose script sees
 * them as `a` and `b`, and then reads the same objects back natively. The constructor puts the
 * engine loop on a manual clock before it creates the Lua state. The loop and the blur switch are
 * static, so the class shares one xUnit collection, whose tests don't run in parallel with each
 * other.
 */
using Kv.Client.Ui;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

[Collection(NetTestCollection.Name)]
public sealed class EffectBindingTests : IDisposable
{
    private readonly BoundLua lua;

    public EffectBindingTests()
    {
        EngineLoop.Reset(new ManualClock());
        lua = new BoundLua();
    }

    public void Dispose()
    {
        // The blur switch belongs to the type, not to a component, so a script's `true` would
        // outlive the test that set it.
        KvMorvelBlurEffect1.SetBlurEnabled(false);
        lua.Dispose();
    }

    private object? With(object a, object b, string body) => lua.With(a, b, body);

    [Fact]
    public void ScriptsDriveTheHomingFlightAndHearItsEnd()
    {
        var trace = new SceneObject("coin").AddComponent<KvTargetTrace>();
        var start = new SceneObject("start").Transform;
        var goal = new SceneObject("goal").Transform;
        goal.Position = new System.Numerics.Vector3(0.01f, 0, 0);
        // `heard` is assigned without `local`, so it stays a Lua global that a later chunk can
        // read.
        With(trace, start, """
            heard = {}
            a.onFinish = function(v) heard[#heard + 1] = v end
            a.startSpeed = 7
            a:Trace(b, b)
            """);
        Assert.Equal(7f, trace.startSpeed);
        With(trace, goal, "a:Trace(b, b, false)");
        Assert.NotNull(trace.onFinish);
        // Calling the delegate by hand, with no frame stepped, tests the Lua function's conversion
        // to a delegate rather than the flight's arrival.
        trace.onFinish!(1);
        Assert.Equal(1L, Convert.ToInt64(lua.Run("return heard[1]")));
    }

    [Fact]
    public void ScriptsShowTheMaskSwitchTheBlurAndSetPlainFields()
    {
        var maskGo = new SceneObject("mask");
        maskGo.AddComponent<UITexture>();
        var mask = maskGo.AddComponent<KvGuideMask>();
        var target = new SceneObject("target").AddComponent<UIWidget>();
        With(mask, target, "a:ShowMask(0.5, b, 1.7, 0.9, -1)");
        Assert.True(mask.IsFollowing);
        With(mask, target, "a:ResetMask()");
        Assert.False(mask.IsFollowing);

        var blur = new SceneObject("camera").AddComponent<KvMorvelBlurEffect1>();
        With(blur, blur, "a.iterations = 5; KvMorvelBlurEffect1.BlurEnabled = true");
        Assert.Equal(5, blur.iterations);
        Assert.True(KvMorvelBlurEffect1.IsBlurEnabled());
        Assert.Equal(true, With(blur, blur, "return KvMorvelBlurEffect1.BlurEnabled"));

        var clip = new SceneObject("clip").AddComponent<KvModifyRenderClipR>();
        var pull = new SceneObject("fx").AddComponent<KvParticle2Target>();
        With(clip, pull, "a.centerY = 12; b.speed = 0.25");
        Assert.Equal((12f, 0.25f), (clip.centerY, pull.speed));

        var intro = new SceneObject("list").AddComponent<KvScrollViewAnimController>();
        With(intro, intro, "a.animGap = 0.1; a.animDuration = 0.5; a.isTweenPos = false; a.isTweenAlpha = false; a:Reset()");
        Assert.Equal((0.1f, 0.5f, false, false), (intro.animGap, intro.animDuration, intro.isTweenPos, intro.isTweenAlpha));
        Assert.True(intro.Enabled);
        // A string given to a numeric field has to surface as a Lua error.
        var refused = Assert.Throws<Kv.Lua.LuaException>(() => With(intro, intro, "a.animGap = 'slow'"));
        Assert.Contains("number expected", refused.Message);
    }
}
