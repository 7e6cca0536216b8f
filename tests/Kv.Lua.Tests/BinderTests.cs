using Kv.Client.Bindings;
using Kv.Engine;

namespace Kv.Lua.Tests;

/// <summary>The client's binder and delegate factory on a real state.</summary>
[Collection("engine")]
public sealed class BinderTests : IDisposable
{
    private readonly LuaState lua = new();

    public BinderTests()
    {
        LuaTypeBinder.Bind(lua);
        DelegateFactory.Init();
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void ModulesAndEngineWrappersAreInPlace()
    {
        Assert.Equal("table table table table", lua.DoString(
            "return type(Engine) .. ' ' .. type(Engine.Transform) .. ' ' .. type(Game.SB) .. ' ' .. type(Tessarune.VoIP)"));
        Assert.Equal("function function", lua.DoString("return type(System.System_Action_int) .. ' ' .. type(System.Reflection.System_Reflection_TypeFilter)"));
        Assert.Contains("wrapper TransformWrap", LuaTypeBinder.LastRegistrations);
        // Transform's members and those of its registered bases.
        var t = new SceneObject("root").Transform;
        lua.SetGlobal("t", t);
        Assert.Equal("root", lua.DoString("t.LocalPosition = { x = 1, y = 2, z = 3 }; return t.SceneObject.Name"));
        Assert.Equal(2.0, lua.DoString("return t.LocalPosition.y"));
        Assert.Equal("function", lua.DoString("return type(package.preload['Engine.Animation'])"));
    }

    [Fact]
    public void AnimationClassesAreRegisteredOnFirstRequire()
    {
        Assert.False(lua.Classes.IsRegistered(typeof(Animation)));
        Assert.Equal(true, lua.DoString("""
            -- The first require runs inside a coroutine: the opener's result goes to that thread.
            local a = coroutine.wrap(function() return require 'Engine.Animation' end)()
            local s = require 'Engine.AnimationState'
            return rawequal(a, Engine.Animation) and rawequal(s, Engine.AnimationState)
              and rawequal(require 'Engine.Animation', a) and type(rawget(a, 'Play')) == 'function'
            """));
        Assert.True(lua.Classes.IsRegistered(typeof(Animation)));
        var animation = new SceneObject("anim").AddComponent<Animation>();
        lua.SetGlobal("anim", animation);
        Assert.Equal(false, lua.DoString("return anim.IsPlaying"));
    }

    [Fact]
    public void DelegateConstructorsCallTheFunction()
    {
        lua.DoString("""
            calls = {}
            plain = System.System_Action_int(function(x) calls[#calls + 1] = 'plain ' .. x end)
            owner = { name = 'owner' }
            bound = System.System_Action_int(function(self, x) calls[#calls + 1] = self.name .. ' ' .. x end, owner)
            none = System.System_Action_int(nil)
            """);
        var plain = (Action<int>)lua.GetGlobal("plain")!;
        var bound = (Action<int>)lua.GetGlobal("bound")!;
        var none = (Action<int>)lua.GetGlobal("none")!;
        plain(3);
        bound(4);
        none(5);
        Assert.Equal("plain 3,owner 4", lua.DoString("return table.concat(calls, ',')"));
        Assert.Same(none, DelegateFactory.CreateDelegate(typeof(Action<int>), null));

        // Two arguments bind even when the table is nil: the function gets nil first.
        lua.DoString("""
            got = {}
            function record(a, b) got[#got + 1] = tostring(a) .. '/' .. tostring(b) end
            nilSelf = System.System_Action_int(record, nil)
            -- One function behind delegates of two types with different parameters.
            asInt = System.System_Action_int(record)
            asText = System.System_Action_int_string(record)
            """);
        ((Action<int>)lua.GetGlobal("nilSelf")!)(6);
        ((Action<int>)lua.GetGlobal("asInt")!)(7);
        ((Action<int, string>)lua.GetGlobal("asText")!)(8, "x");
        Assert.Equal("nil/6,7/nil,8/x", lua.DoString("return table.concat(got, ',')"));

        Assert.Contains("function expected", (string)lua.DoString("local ok, e = pcall(System.System_Action_int, 5); return e")!);
        Assert.Contains("table expected", (string)lua.DoString("local ok, e = pcall(System.System_Action_int, print, 5); return e")!);
        Assert.Contains("not registered", Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Action<double>), null)).Message);
    }

    [Fact]
    public void ConstructorNamesSharedByModulesMakeTheirOwnTypes()
    {
        lua.DoString("""
            function f() end
            grid = ToolkitGrid.OnReposition(f)
            tableRepo = UITable.OnReposition(f)
            lumbra = LumbraDelegates.ObjectDelegate(f)
            camera = ToolkitCamera.ObjectDelegate(f)
            """);
        Assert.IsType<Kv.Toolkit.UIGrid.OnReposition>(lua.GetGlobal("grid"));
        Assert.IsType<Kv.Toolkit.UITable.OnReposition>(lua.GetGlobal("tableRepo"));
        Assert.IsType<Kv.Client.Core.ObjectDelegate>(lua.GetGlobal("lumbra"));
        Assert.IsType<Kv.Toolkit.UICamera.ObjectDelegate>(lua.GetGlobal("camera"));
        // Every listed type has its constructor function in the tree.
        Assert.Equal(DelegateFactory.Constructors.Select(c => c.Type).Distinct().Count(),
            LuaTypeBinder.LastRegistrations.Count(r => r.StartsWith("delegate ", StringComparison.Ordinal)));
        // The support-ticket callback is made from a script function by its creator alone.
        Assert.Contains(typeof(Kv.Client.Sdk.SupportTicketCallback), DelegateFactory.Types);
        Assert.DoesNotContain(DelegateFactory.Constructors, c => c.Type == typeof(Kv.Client.Sdk.SupportTicketCallback));
    }

    [Fact]
    public void AppBridgesPushEachParameterByItsType()
    {
        lua.DoString("""
            got = {}
            local function record(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'table' and (v.tag or 'table') or type(v) .. ':' .. tostring(v)
              end
              got[#got + 1] = table.concat(parts, ' ')
            end
            owner = { tag = 'self' }
            boundTcp = TcpEventDelegate(record, owner)
            plainTcp = TcpEventDelegate(record)
            flag = LumbraDelegates.BoolGameObjectDelegate(record)
            objects = LumbraDelegates.ObjectDelegate(record)
            """);
        ((Kv.Client.Net.TcpEventDelegate)lua.GetGlobal("boundTcp")!)("lost");
        ((Kv.Client.Net.TcpEventDelegate)lua.GetGlobal("plainTcp")!)("lost");
        ((Kv.Client.Core.BoolGameObjectDelegate)lua.GetGlobal("flag")!)("press", true, null!);
        var objects = (Kv.Client.Core.ObjectDelegate)lua.GetGlobal("objects")!;
        objects("a", "text");
        objects("b", new System.Text.StringBuilder("sb"));
        Assert.Equal("self string:lost|string:lost|string:press boolean:true nil:nil|string:a string:text|string:b userdata:sb",
            lua.DoString("return table.concat(got, '|')"));

        // A Lua error reaches the raiser; the stack is as before the call.
        lua.DoString("broken = TcpEventDelegate(function(err) error('handler ' .. err) end)");
        var broken = (Kv.Client.Net.TcpEventDelegate)lua.GetGlobal("broken")!;
        int top = Interop.LuaNative.lua_gettop(lua.L);
        Assert.Contains("handler closed", Assert.Throws<LuaException>(() => broken("closed")).Message);
        Assert.Equal(top, Interop.LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void SameFunctionSharesItsBridgeAndRemovalTakesTheFirst()
    {
        lua.DoString("count = 0; function f(x) count = count + x end");
        using var f = lua.GetFunction("f")!;
        var a = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), f);
        var b = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), f);
        Assert.Same(a.Target, b.Target);

        var list = (Action<int>)Delegate.Combine(a, b)!;
        int native = 0;
        Action<int> own = x => native += x;
        list += own;
        list = (Action<int>)DelegateFactory.RemoveDelegate(list, f)!;
        Assert.Equal(2, list.GetInvocationList().Length);
        list = (Action<int>)DelegateFactory.RemoveDelegate(list, own)!;
        Assert.Single(list.GetInvocationList());

        // From scripts: d + f and d - f.
        lua.SetGlobal("d", (Action<int>)(x => native += 100 * x));
        lua.DoString("d = d + f; d(1); d = d - f; d(1)");
        Assert.Equal(1.0, lua.DoString("return count"));
        Assert.Equal(200, native);
    }

    [Fact]
    public void BindRegistersEveryWrapperOfTheOrderAndNoOther()
    {
        var order = LuaTypeBinder.WrapperOrder.ToList();
        Assert.Empty(order.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        var generated = LuaTypeBinder.Wrappers.Keys.ToHashSet();
        Assert.Empty(generated.Except(order));
        Assert.DoesNotContain(order, n => !generated.Contains(n));
        // Bind registered every one of them in the order's sequence (the preloaded two wait for require):
        // the 176 classes of the module table, the label-text helper of the global module and the shot
        // tables' engine stamp of the game module.
        var preloaded = new[] { LuaTypeBinder.AnimationWrapper, LuaTypeBinder.AnimationStateWrapper };
        var registered = LuaTypeBinder.LastRegistrations.Where(r => r.StartsWith("wrapper ", StringComparison.Ordinal)).ToList();
        Assert.Equal(order.Where(n => !preloaded.Contains(n)).Select(n => "wrapper " + n), registered);
        Assert.Equal(178, registered.Count);
        // The classes that came last to the order, each in its module.
        Assert.Equal("table table table table table table table table table table", lua.DoString("""
            return type(ToolkitButtonOffset) .. ' ' .. type(ToolkitTypewriterEffect) .. ' ' .. type(ToolkitWrapContent)
              .. ' ' .. type(ToolkitToggledObjects) .. ' ' .. type(KvLua.LuaInjectionStation) .. ' ' .. type(KvLua.InjectType)
              .. ' ' .. type(Engine.BoxCollider2D) .. ' ' .. type(Engine.ScriptBehaviour) .. ' ' .. type(Engine.Collider2D)
              .. ' ' .. type(Engine.ScriptableAsset)
            """));
    }

    [Fact]
    public void BindRegistersEveryDelegateConstructorOfTheOrder()
    {
        var order = LuaTypeBinder.DelegateOrder.ToList();
        Assert.Empty(order.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        var listed = DelegateFactory.Constructors.Select(c => c.Module.Length == 0 ? c.LuaName : c.Module + "." + c.LuaName).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Empty(listed.Except(order));
        Assert.Empty(order.Except(listed));
        Assert.Equal(69, order.Count);
        Assert.Equal(69, LuaTypeBinder.LastRegistrations.Count(r => r.StartsWith("delegate ", StringComparison.Ordinal)));
        Assert.Equal("function", lua.DoString("return type(ToolkitWrapContent.OnInitializeItem)"));
    }

    [Fact]
    public void AnInputValidatorAndAPackageStatusActionAreBuiltFromLuaFunctions()
    {
        lua.DoString("""
            digits = UIInput.OnValidate(function(text, index, ch) if ch >= 48 and ch <= 57 then return ch end return 0 end)
            statuses = {}
            status = System.System_Action_PackageOperationStatus(function(s) statuses[#statuses + 1] = tostring(s) end)
            """);
        var validate = Assert.IsType<Kv.Toolkit.UIInput.OnValidate>(lua.GetGlobal("digits"));
        Assert.Equal('7', validate("12", 2, '7'));
        Assert.Equal('\0', validate("12", 2, 'x'));
        var status = Assert.IsType<Action<Kv.Packages.Operations.PackageOperationStatus>>(lua.GetGlobal("status"));
        status(Kv.Packages.Operations.PackageOperationStatus.Success);
        Assert.Equal(Kv.Packages.Operations.PackageOperationStatus.Success.ToString(), lua.DoString("return statuses[1]"));
    }
}
