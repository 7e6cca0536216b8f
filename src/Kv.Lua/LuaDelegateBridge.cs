using System.Reflection;

namespace Kv.Lua;

/// <summary>Base of the objects that stand behind delegates made from Lua functions. A subclass
/// per delegate type has constructors (function) and (function, self) and methods Call and
/// CallWithSelf with the delegate's parameters:
/// <code>
/// public void Call(int x) { int top = Begin(false); LuaApi.PushNumber(L, x); Invoke(top, 0); End(top); }
/// </code></summary>
public abstract class LuaDelegateBridge : IDisposable
{
    protected LuaDelegateBridge(LuaFunction? function) => Function = function;

    protected LuaDelegateBridge(LuaFunction? function, LuaTable? self)
    {
        Function = function;
        Self = self;
    }

    public LuaFunction? Function { get; private set; }
    public LuaTable? Self { get; private set; }

    /// <summary>The method on which the first delegate of this bridge was made.</summary>
    public MethodInfo? Method { get; set; }

    public bool HasContent => Function is not null || Self is not null;

    protected IntPtr L => (Function ?? throw new LuaException("the bridge was released")).State.L;

    /// <summary>Pushes the function (and the self table when withSelf); returns the height to restore.</summary>
    protected int Begin(bool withSelf)
    {
        var fn = Function ?? throw new LuaException("the bridge was released");
        int top = fn.BeginPCall();
        if (withSelf)
        {
            if (Self is null) LuaApi.PushNil(fn.State.L);
            else Self.Push(fn.State.L);
        }
        return top;
    }

    /// <summary>The protected call; a Lua error restores the stack and throws <see cref="LuaException"/>.</summary>
    protected void Invoke(int top, int nresults) => Function!.PCall(top, nresults);

    protected void End(int top) => Function!.EndPCall(top);

    /// <summary>Call without arguments: begin, call, end.</summary>
    protected void CallNoArgs(bool withSelf)
    {
        int top = Begin(withSelf);
        Invoke(top, 0);
        End(top);
    }

    public override bool Equals(object? obj)
    {
        if (obj is null) return !HasContent;
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not LuaDelegateBridge other || Function is null) return false;
        return Function.Equals(other.Function) && (Self is null ? other.Self is null : Self.Equals(other.Self));
    }

    public override int GetHashCode() => Function?.GetHashCode() ?? 0;

    public void Dispose()
    {
        Function?.Dispose();
        Self?.Dispose();
        Function = null;
        Self = null;
        Method = null;
        GC.SuppressFinalize(this);
    }
}
