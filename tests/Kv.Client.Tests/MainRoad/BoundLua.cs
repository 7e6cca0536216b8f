using Kv.Client.Bindings;
using Kv.Lua;

namespace Kv.Client.Tests.MainRoad;

/// <summary>A Lua state with every wrapper and delegate type registered, as the Lua module makes it.</summary>
internal sealed class BoundLua : IDisposable
{
    public readonly LuaState State = new();

    public BoundLua()
    {
        State.OpenNativeModules();
        LuaTypeBinder.Bind(State);
        DelegateFactory.Init();
    }

    public object? Run(string code) => State.DoString(code, "test");

    /// <summary>Runs the body as a function of (a, b); its first result, or null.</summary>
    public object? With(object? a, object? b, string body)
    {
        using var fn = (LuaFunction)Run("return function(a, b) " + body + " end")!;
        var results = fn.Call(a, b);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>The error text of code run under pcall; fails when the code does not fail.</summary>
    public string Error(string code)
    {
        var text = Assert.IsType<string>(Run($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ' ' .. tostring(err)"));
        Assert.StartsWith("false ", text);
        return text;
    }

    public void Dispose() => State.Dispose();
}
