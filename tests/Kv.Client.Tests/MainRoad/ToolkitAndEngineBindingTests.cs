/*
 * Calls the toolkit and engine wrappers from Lua snippets and checks the effect on the C# objects,
 * and the other way round. Most snippets receive their object as the Lua variable a through With,
 * while others use globals that the test fetches back as C# delegates. Each test also makes wrong
 * calls, since the error text depends on the wrapper: some name the count received, some the count
 * expected, and some only the method.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>Scripts reach the toolkit's tweens, UI camera, helpers and layout types, and the engine's
/// enumerations, particle system, curve and rectangle through the generated wrappers.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ToolkitAndEngineBindingTests : IDisposable
{
    private readonly BoundLua lua;

    public ToolkitAndEngineBindingTests()
    {
        // The engine is reset before the Lua state is made, so each test starts from a fresh loop.
        // The tweens below are moved by calling Sample, not by waiting.
        EngineLoop.Reset(new ManualClock());
        lua = new BoundLua();
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Runs the snippet with the object as a and nothing as b; the test that needs both calls the
    /// longer form itself.
    /// </summary>
    private object? With(object a, string body) => lua.With(a, null, body);

    [Fact]
    public void ScriptsBeginSampleAndSetTheToolkitTweens()
    {
        var go = new SceneObject("panel");
        go.AddComponent<UIWidget>();
        // Sampling at 1 puts the tween at its end, so the panel has to stand at the target
        // position.
        Assert.Equal("1 2 3 0.5", With(go, """
            local t = ToolkitPositionTween.Begin(a, 0.5, { x = 1, y = 2, z = 3 })
            t:Sample(1, true)
            local p = a.Transform.LocalPosition
            return p.x .. ' ' .. p.y .. ' ' .. p.z .. ' ' .. t.duration
            """));
        // Half way from 1 to 2 is 1.5. A result that is not a number becomes NaN, which equals
        // nothing expected here and fails the check.
        Assert.Equal(1.5f, With(go, """
            local s = ToolkitScaleTween.Begin(a, 1, { x = 2, y = 2, z = 2 })
            s.from = { x = 1, y = 1, z = 1 }
            s:Sample(0.5, false)
            return a.Transform.LocalScale.x
            """) is double d ? (float)d : float.NaN);
        Assert.Equal(0.25, With(go, """
            local f = ToolkitAlphaTween.Begin(a, 1, 0.25)
            f:Sample(1, true)
            return f.value
            """));
        var rotation = go.AddComponent<TweenRotation>();
        // The factor is read back before it is passed on, so Sample gets the clamped 1 and not the
        // 2 that was set, and the rotation ends at 90 degrees.
        With(rotation, "a.to = { x = 0, y = 0, z = 90 }; a.quaternionLerp = true; a.tweenFactor = 2; a:Sample(a.tweenFactor, false)");
        Assert.True(rotation.quaternionLerp);
        Assert.Equal(1f, rotation.tweenFactor);   // the base class clamps the factor
        Assert.Equal(90f, RotationMath.ToEuler(go.Transform.LocalRotation).Z, 2);
        Assert.Equal(true, With(rotation, "a:PlayReverse(); return a.direction == false and ToolkitTweener.current == nil"));

        Assert.Contains("invalid arguments to method: ToolkitPositionTween.Begin", lua.Error("ToolkitPositionTween.Begin(nil)"));
        // Three arguments fit a form of the method, so the error is about the duration 'soon' and
        // no longer about the call as a whole.
        Assert.Contains("number expected", lua.Error("ToolkitPositionTween.Begin(nil, 'soon', { x = 0, y = 0, z = 0 })"));
        // One form: the count error names the count received.
        Assert.Contains("invalid number of arguments: 2", With(rotation,
            "local ok, e = pcall(a.Sample, a, 1); return e") as string);
        Assert.Contains("number expected", With(rotation, "local ok, e = pcall(function() a.duration = 'slow' end); return e") as string);
    }

    [Fact]
    public void ScriptsReadTheEngineEnumerationsParticlesCurvesAndRectangles()
    {
        Assert.Equal("true true", lua.Run("""
            return tostring(Engine.ScreenOrientation.Portrait == Engine.ScreenOrientation.IntToEnum(0)) .. ' '
              .. tostring(Engine.RuntimePlatform.ToInt(Engine.RuntimePlatform.Android) == 1)
            """));

        var particles = new SceneObject("fx").AddComponent<ParticleSystem>();
        Assert.Equal("3 2 true", With(particles, """
            a.Duration = 2
            a.Looping = false
            a:Emit(3)
            return a.ParticleCount .. ' ' .. a.Duration .. ' ' .. tostring(a:IsSystemAlive())
            """));
        Assert.False(particles.Looping);
        // The second argument of Evaluate picks the place between the two constants: half way from
        // 1 to 3 is 2.
        Assert.Equal(2.0, With(particles, """
            local c = Engine.ParticleSystem.MinMaxCurve.New(1, 3)
            a.StartSpeed = c
            return a.StartSpeed:Evaluate(0, 0.5)
            """));
        Assert.Equal(MinMaxCurveMode.TwoConstants, particles.StartSpeed.Mode);
        // The emission object writes through to its particle system: what is set on e is read back
        // from a, and from C# below.
        Assert.Equal("0 4", With(particles, """
            local e = a.Emission
            e.Enabled = false
            e.RateOverTime = Engine.ParticleSystem.MinMaxCurve.New(4)
            return e.BurstCount .. ' ' .. a.RateOverTime.Constant
            """));
        Assert.False(particles.EmissionEnabled);
        Assert.Contains("cannot be null", With(particles, "local ok, e = pcall(function() a.Emission.RateOverTime = nil end); return e") as string);
        // The refused nil left the earlier rate of 4 in place.
        Assert.Equal(4f, particles.RateOverTime.Constant);
        var sound = new SceneObject("sound").AddComponent<AudioSource>();
        Assert.Equal(true, With(sound, "a.Enabled = false; return type(Engine.AudioBehaviour) == 'table' and a.IsActiveAndEnabled == false"));
        Assert.False(sound.Enabled);
        // Plain tables serve as rectangles. The one from (1, 1) to (5, 5) shares only the square
        // from (1, 1) to (2, 2) with r, hence a width and height of 1, and the one at (3, 3) lies
        // clear of r.
        Assert.Equal("true false 1 1", lua.Run("""
            local r = { x = 0, y = 0, width = 2, height = 2 }
            local cut = Engine.Rect.Intersect(r, Engine.Rect.MinMax(1, 1, 5, 5))
            return tostring(Engine.Rect.Contains(r, { x = 1, y = 1 })) .. ' '
              .. tostring(Engine.Rect.Overlaps(r, { x = 3, y = 3, width = 1, height = 1 })) .. ' ' .. cut.width .. ' ' .. cut.height
            """));

        Assert.Contains("number expected", With(particles, "local ok, e = pcall(a.Emit, a, 'many'); return e") as string);
        // The engine's wrappers are strict: the count error names the expected count.
        Assert.Contains("wrong number of arguments: 2 expected, got 1", With(particles, "local ok, e = pcall(a.Emit, a); return e") as string);
        Assert.Contains("invalid arguments to constructor of MinMaxCurve", lua.Error("Engine.ParticleSystem.MinMaxCurve.New(1, 2, 3, 4)"));
        Assert.Contains("wrong number of arguments: 2 expected, got 1", lua.Error("Engine.Rect.Contains({ x = 0, y = 0, width = 1, height = 1 })"));
    }

    [Fact]
    public void ScriptsReachTheUICameraItsInputDelegatesAndTheLayoutTypes()
    {
        var camera = new SceneObject("ui camera").AddComponent<UICamera>();
        // The flag is static and would outlive this test, so it is put back even when a check
        // fails.
        var saved = UICamera.inputEnabled;
        try
        {
            Assert.Equal(12.0, With(camera, "a.mouseDragThreshold = 12; ToolkitCamera.inputEnabled = false; return a.mouseDragThreshold"));
            Assert.False(UICamera.inputEnabled);
        }
        finally { UICamera.inputEnabled = saved; }
        Assert.Equal(12f, camera.mouseDragThreshold);

        // Each delegate type is called with a Lua function to wrap it. AxisFunc also takes a
        // table, which the function then receives as self. The results are kept as globals so that
        // C# can fetch and call them.
        lua.Run("""
            touch = ToolkitCamera.MouseOrTouch.New()
            touch.pos = { x = 4, y = 5 }
            keyDown = ToolkitCamera.KeyStateFunc(function(key) return tostring(key) == 'Return' end)
            axis = ToolkitCamera.AxisFunc(function(self, name) return self.scale * #name end, { scale = 0.5 })
            mouse = ToolkitCamera.GetMouseDelegate(function(button) return button == 0 and touch or nil end)
            moved = {}
            move = ToolkitCamera.MoveDelegate(function(delta) moved[#moved + 1] = delta.x .. ',' .. delta.y end)
            clicks = 0
            click = Engine.Events.UIEventAction(function() clicks = clicks + 1 end)
            """);
        // In Lua tostring gives the key's name, so key 13 matches 'Return' and 27 does not.
        Assert.True(((UICamera.KeyStateFunc)lua.State.GetGlobal("keyDown")!)((KeyCode)13));
        Assert.False(((UICamera.KeyStateFunc)lua.State.GetGlobal("keyDown")!)((KeyCode)27));
        // The name "Mouse" has five letters, and 5 times the table's scale of 0.5 is 2.5.
        Assert.Equal(2.5f, ((UICamera.AxisFunc)lua.State.GetGlobal("axis")!)("Mouse"));
        var mouse = (UICamera.GetMouseDelegate)lua.State.GetGlobal("mouse")!;
        Assert.Equal(new Vector2(4, 5), mouse(0)!.pos);
        // A nil returned by the script reaches the C# caller as null.
        Assert.Null(mouse(1));
        ((UICamera.MoveDelegate)lua.State.GetGlobal("move")!)(new Vector2(1, -2));
        Assert.Equal("1,-2", lua.Run("return moved[1]"));
        var button = new SceneObject("button").AddComponent<Button>();
        // The wrapped function is an ordinary delegate and can be subscribed to a C# event; one
        // click has to count once.
        button.Clicked += (UIEventAction)lua.State.GetGlobal("click")!;
        button.Click();
        Assert.Equal(1.0, lua.Run("return clicks"));

        var parent = new SceneObject("parent") { Layer = 5 };
        var root = parent.AddComponent<UIRoot>();
        // The child is given no layer of its own, so the 5 comes from its parent.
        Assert.Equal("kid 5 true 640", lua.With(parent, root, """
            local kid = ToolkitTools.AddChild(a, 'kid')
            b.manualHeight = 640
            return kid.Name .. ' ' .. kid.Layer .. ' ' .. tostring(ToolkitTools.GetActive(kid)) .. ' ' .. b.manualHeight
            """));
        Assert.Equal(640, root.manualHeight);
        // Lua numbers are doubles, so the float result is widened before the two are compared.
        Assert.Equal((double)ToolkitHelpers.SpringLerp(0f, 10f, 8f, 0.1f), lua.Run("return ToolkitMath.SpringLerp(0, 10, 8, 0.1)"));
        // The two tables are kept apart: neither offers the other's function.
        Assert.Equal("nil nil", lua.Run("return tostring(ToolkitMath.AddChild) .. ' ' .. tostring(ToolkitTools.SpringLerp)"));
        // ToInt gives the numbers behind the names, which have to stay as they are for scripts
        // that store or compare them.
        Assert.Equal("2 1 1 2 0.5", lua.Run("""
            local p = ToolkitRect.AnchorPoint.New(0.5)
            return ToolkitText.Alignment.ToInt(ToolkitText.Alignment.Center) .. ' ' .. ToolkitGrid.Arrangement.ToInt(ToolkitGrid.Arrangement.Vertical)
              .. ' ' .. UITable.Direction.ToInt(UITable.Direction.Up) .. ' ' .. ToolkitRect.AnchorUpdate.ToInt(ToolkitRect.AnchorUpdate.OnStart)
              .. ' ' .. p.relative
            """));

        Assert.Contains("function expected", lua.Error("ToolkitCamera.KeyStateFunc(5)"));
        Assert.Contains("invalid arguments to method: ToolkitTools.AddChild", lua.Error("ToolkitTools.AddChild()"));
        Assert.Contains("invalid arguments to method: ToolkitMath.SpringLerp", lua.Error("ToolkitMath.SpringLerp(0, 10, 8)"));
        // A table where a number belongs is refused on assignment to a property just as it is in a
        // call.
        Assert.Contains("number expected", With(camera, "local ok, e = pcall(function() a.touchDragThreshold = {} end); return e") as string);
    }
}
