namespace Kv.Lua;

/// <summary>How a script's function joins an injectable native method. The function is called
/// with the method's object (nil for a static one) and then its arguments.</summary>
public enum InjectType
{
    /// <summary>Nothing injected: the method runs as built.</summary>
    None = 0,
    /// <summary>The method runs, then the function; the method's result stands.</summary>
    After = 1,
    /// <summary>The function runs, then the method; the method's result stands.</summary>
    Before = 2,
    /// <summary>Only the function runs; its first result is the method's result.</summary>
    Replace = 3,
    /// <summary>The method runs, then the function, whose first result replaces the method's.</summary>
    ReplaceWithPreInvokeBase = 4,
    /// <summary>The function runs, then the method; the function's first result stands.</summary>
    ReplaceWithPostInvokeBase = 5,
}
