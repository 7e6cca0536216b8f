namespace Kv.Lua;

/// <summary>A failure of the Lua runtime or of a script: its message carries the Lua message
/// and, for script errors, the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }
}
