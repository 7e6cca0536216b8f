/*
 * Runs Lua scripts against the bindings of the UI tools, the animation players and some static
 * helpers, and checks that calls arrive on the C# side and that wrong ones raise a Lua error.
 * Where a script needs scene objects, the test builds them in C# and hands them over as Lua
 * globals, which stay set for the later snippets of that test. Asserts inside the script check
 * returned values, and C# asserts then read the objects back. Each refused call is a snippet of
 * its own, because an error ends the script that raises it.
 */
using System.Numerics;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>One script per wrapper family: the members reached from Lua and their wrong-argument errors.</summary>
[Collection(NetTestCollection.Name)]
public sealed class BindingFamilyTests : IDisposable
{
    private readonly AnimationFixture fx = new();
    private readonly BoundLua lua = new();

    public void Dispose()
    {
        // The Lua state holds engine objects in its globals, so it goes before the fixture that
        // owns the engine.
        lua.Dispose();
        fx.Dispose();
    }

    [Fact]
    public void UITools_reaches_its_members_under_the_scripts_names_and_picks_forms_by_count_and_type()
    {
        // The script relies on these numbers: pop lasts 0.5 s, so an extra 0.1 gives about 0.6 and
        // an extra 0.25 gives 0.75. The group has a default animation of 0.25 s but an empty
        // animNodes list, and its length and time are both expected to be 0.
        fx.WriteConfig("pop", "KvTAnimData", """{"id": "pop", "anims": [{"animationType": 5, "duration": 0.5, "endValue": [2, 2, 2]}]}""");
        fx.WriteConfig("row", "KvTGroupAnimData", """
            {"defaultAnim": {"animData": {"anims": [{"animationType": 5, "duration": 0.25, "endValue": [3, 3, 3]}]}, "delay": 0, "delayInterval": 0.5},
             "animNodes": []}
            """);
        var root = new SceneObject("Root");
        var label = AnimationFixture.Child(root, "Label").AddComponent<UILabel>();
        label.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var panel = root.AddComponent<UIPanel>();
        panel.depth = 2;
        var target = new SceneObject("Target");
        lua.State.SetGlobal("root", root);
        lua.State.SetGlobal("target", target);
        lua.State.SetGlobal("other", new SceneObject("Other"));

        // Members with several forms are called in more than one: the layer by name and by number,
        // the tween target as a Transform and as a table of x, y and z. The path and group calls
        // run with and without their last argument, and equal results show that leaving it out
        // matches passing true or 0 here. The bounds 0.59 and 0.49 sit just under 0.6 and 0.5 to
        // leave room for float rounding.
        lua.Run("""
            assert(UITools.ChangePanelDepth(root, 3) == 5)
            assert(UITools.GetPanelList(root).Length == 1)
            UITools.AddUIDepth(root, 4)
            UITools.SetRootDark(root)
            UITools.SetRootNormal(root)
            UITools.SetAlphaVal(root, 0.5)
            UITools.SetGameObjectLayer(root, 'Default')
            UITools.SetGameObjectLayer(root, 5)
            assert(UITools.GetGameObjectPath(UITools.GetGameObject('Label', root)) == UITools.GetGameObjectPath(UITools.GetGameObject('Label', root), true))
            assert(UITools.PlayTweenAnim(root, 'pop', target.Transform, 0.1) > 0.59)
            assert(UITools.PlayTweenAnim(other, 'pop', {x=1,y=2,z=0}, 0) > 0.49)
            assert(math.abs(UITools.GetTweenAnimTime('pop', 0.25) - 0.75) < 1e-5)
            assert(UITools.PlayGroupAnim('row', {root, other}, {}) == UITools.PlayGroupAnim('row', {root, other}, {}, 0))
            assert(UITools.GetGroupAnimLength('row') == 0)
            assert(UITools.GetGroupAnimTime('row') == 0)
            UITools.GridCurve_Reposition(root)
            assert(UITools.GetSpineAnimName(root) ~= nil)
            assert(UITools.PlaySpineAnim(nil, 0, 'idle', true) == nil)
            assert(UITools.New() ~= nil)
            """);
        // This is the 4 that AddUIDepth added; the panel shift of 3 before it does not show in the
        // widget's depth.
        Assert.Equal(4, label.depth);
        // The numeric call came last, so 5 replaces the layer that was set by name.
        Assert.Equal(5, root.Layer);
        Assert.Equal(0.5f, label.alpha, 4);
        // Dark and normal ran before the alpha change, so the RGB is back exactly and only alpha
        // differs from the start, 0.5 instead of 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), label.color);
        Assert.Same(target.Transform, root.GetComponent<KvAnimPlayer>()!.target);
        Assert.Equal(Vector3.Zero, ((SceneObject)lua.State.GetGlobal("other")!).GetComponent<KvAnimPlayer>()!.targetWorldPos);

        // A boolean is neither a layer name nor a layer number, and the next call leaves the layer
        // out. Both messages must name the member, so a script writer can find the call.
        Assert.Contains("UITools.SetGameObjectLayer", lua.Error("UITools.SetGameObjectLayer(root, true)"));
        Assert.Contains("UITools.SetGameObjectLayer", lua.Error("UITools.SetGameObjectLayer(root)"));
        // The script above passes four arguments; three and five are refused.
        Assert.Contains("UITools.PlayTweenAnim", lua.Error("UITools.PlayTweenAnim(root, 'pop', 0)"));
        Assert.Contains("UITools.PlayTweenAnim", lua.Error("UITools.PlayTweenAnim(root, 'pop', {x=0,y=0,z=0}, 0, 1)"));
        Assert.Contains("UITools.GetTweenAnimTime", lua.Error("UITools.GetTweenAnimTime(true, 1)"));
        // The next test uses the accepted form with three arguments; two are too few and five too
        // many.
        Assert.Contains("UITools.AddEvtArg", lua.Error("UITools.AddEvtArg(root, 'x')"));
        Assert.Contains("UITools.AddEvtArg", lua.Error("UITools.AddEvtArg(root, 'a', 'b', 'c', 'd')"));
        Assert.Contains("constructor", lua.Error("UITools.New(1)"));
        Assert.Contains("UITools.PlayGroupAnim", lua.Error("UITools.PlayGroupAnim('row')"));
        // Only the failure matters here, not the message. StopSpineAnim refuses a nil object,
        // although PlaySpineAnim above answers it with nil.
        lua.Error("UITools.StopSpineAnim(nil, 0, 0.2)");
        lua.Error("UITools.SetPosition2(nil, 1, 2)");
    }

    [Fact]
    public void DelEvtArg_truncates_its_id()
    {
        var go = new SceneObject("Go");
        lua.State.SetGlobal("go", go);
        var id = Convert.ToInt32(lua.Run("return UITools.AddEvtArg(go, 'x', 'onClick')"));
        // A Lua number can carry a fraction. An id of 7 goes in as 7.9 and must still mean 7;
        // rounding would give 8 and leave the handle enabled.
        lua.State.SetGlobal("id", id + 0.9);
        lua.Run("UITools.DelEvtArg(id)");
        // Deleting disables the handle component and leaves it on the object, where GetComponent
        // still finds it.
        Assert.False(go.GetComponent<WzUIEventHandle>()!.Enabled);
    }

    [Fact]
    public void The_animation_players_wrappers_read_write_and_refuse()
    {
        var go = new SceneObject("Fx");
        var frames = go.AddComponent<KvFrameAnimPlayer>();
        var legacy = go.AddComponent<Animation>();
        var clip = new AnimationClip("s");
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        // The clip is registered on the object's Animation under 's', the name the script passes
        // to Play, PlayReverse and RePlay.
        legacy.AddClip(clip, "s");
        var anim = go.AddComponent<KvTimeScaleIndependentAnimation>();
        lua.State.SetGlobal("frames", frames);
        lua.State.SetGlobal("anim", anim);

        // IsAutoPlay is set to false first, so the true read after Play can only come from Play.
        // The Lua function given to onFinish must arrive as a delegate. DeltaTime is checked for
        // its type alone, as its value depends on the clock.
        lua.Run("""
            frames.AnimationName = 'spin'
            frames.StartDelay = 0.5
            frames.IsAutoPlay = false
            frames.onFinish = function(obj) finishedWith = obj end
            assert(frames.AnimationName == 'spin' and frames.IsAutoPlay == false)
            frames:Play()
            assert(frames.IsAutoPlay == true)
            anim:Play('s')
            anim:PlayReverse('s', function() end)
            anim:RePlay('s', function() done = true end)
            anim:ResetDataTime()
            anim.pauseWhenGameIsPaused = true
            assert(anim.pauseWhenGameIsPaused == true)
            assert(type(anim.DeltaTime) == 'number')
            assert(anim:TimeScaleIndependentWaitForSeconds(0.5) ~= nil)
            """);
        Assert.Equal(("spin", 0.5f, true), (frames.AnimationName, frames.StartDelay, frames.IsAutoPlay));
        Assert.NotNull(frames.onFinish);
        Assert.True(anim.IsPlaying);
        Assert.True(anim.pauseWhenGameIsPaused);

        // A colon call passes the object as the first argument, so frames:Play(1) arrives with two
        // arguments, and anim:Stop() below with one.
        Assert.Contains("2", lua.Error("frames:Play(1)"));
        // Numbers are not converted, so 1 is refused instead of counting as true.
        Assert.Contains("boolean", lua.Error("frames.IsAutoPlay = 1"));
        Assert.Contains("KvTimeScaleIndependentAnimation.Play", lua.Error("anim:Play()"));
        Assert.Contains("KvTimeScaleIndependentAnimation.RePlay", lua.Error("anim:RePlay('s', nil, 1)"));
        Assert.Contains("2", lua.Error("anim:Stop()"));
        // Lua can read DeltaTime, as the script above does, but cannot assign it.
        lua.Error("anim.DeltaTime = 1");
    }

    [Fact]
    public void Roots_localization_and_network_detection_are_static_and_refuse_wrong_calls()
    {
        // The local statement evaluates every getter in its list and drops the surplus values, so
        // it checks that the reads raise no error, whatever they return. The two lookups of a
        // missing key are compared with each other, which keeps the test independent of the text
        // that comes back.
        lua.Run("""
            assert(UIRoots.UIRoot ~= nil)
            local _ = UIRoots.SecondRoot, UIRoots.RootChildObject, UIRoots.UICameraObject, UIRoots.NamedObjectD, UIRoots.NamedObjectE
            assert(UIRoots.New() ~= nil and NetworkDetection.New() ~= nil and LocalizationManager.New() ~= nil)
            assert(type(NetworkDetection.IsWifi()) == 'boolean')
            assert(type(NetworkDetection.IsConnectedNetwork()) == 'boolean')
            assert(type(LocalizationManager.GetPlayerLanguageShort()) == 'string')
            assert(LocalizationManager.GetSupportLanguage().Length >= 0)
            assert(LocalizationManager.GetCSLocalizableText('en', 'nokey') == LocalizationManager.GetCSLocalizableText('en', 'nokey', true))
            LocalizationManager.ReadLanguageLabelInfo(5)
            """);
        lua.Error("UIRoots.UIRoot = 1");
        Assert.Contains("constructor", lua.Error("UIRoots.New(1)"));
        Assert.Contains("constructor", lua.Error("NetworkDetection.New(1)"));
        Assert.Contains("constructor", lua.Error("LocalizationManager.New(1)"));
        // These members are called with a dot, so no object is counted among the arguments and the
        // expected number is 0.
        Assert.Contains("0", lua.Error("NetworkDetection.IsWifi(1)"));
        Assert.Contains("LocalizationManager.GetCSLocalizableText", lua.Error("LocalizationManager.GetCSLocalizableText('en')"));
        Assert.Contains("LocalizationManager.ReadLanguageLabelInfo", lua.Error("LocalizationManager.ReadLanguageLabelInfo()"));
        // nil does not pass for false; the argument has to be a real boolean.
        Assert.Contains("boolean", lua.Error("NetworkDetection.OpenNetworkDetection(nil)"));
    }
}
