namespace Kv.Lua;

/// <summary>
/// Where scripts patch native methods without a new build. A native method that may be patched
/// declares its point name once (<see cref="AddPoint"/>) and runs its body through
/// <see cref="Run"/>; a script injects a function into a declared point with a kind. Main thread
/// only. A function whose state is gone counts as not injected.
/// </summary>
public static class LuaInjectionStation
{
    private static readonly HashSet<string> points = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (InjectType Kind, LuaFunction Function)> injected = new(StringComparer.Ordinal);

    /// <summary>Declares an injectable point (idempotent). Native code only.</summary>
    public static void AddPoint(string point)
    {
        ArgumentException.ThrowIfNullOrEmpty(point);
        points.Add(point);
    }

    /// <summary>The declared points, sorted.</summary>
    public static string[] Points => points.Order(StringComparer.Ordinal).ToArray();

    public static bool IsInjectable(string point) => points.Contains(point);

    /// <summary>Puts the function into the point with the kind, in place of what was there;
    /// <see cref="InjectType.None"/> removes it. An undeclared point fails.</summary>
    public static void Inject(string point, InjectType kind, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!points.Contains(point)) throw new LuaException($"no injectable method '{point}'");
        if (!Enum.IsDefined(kind)) throw new LuaException($"unknown injection kind {(int)kind}");
        Remove(point);
        if (kind == InjectType.None) function.Dispose();
        else injected[point] = (kind, function);
    }

    /// <summary>Takes the point's function out (the method runs as built again).</summary>
    public static void Remove(string point)
    {
        if (injected.Remove(point, out var entry)) entry.Function.Dispose();
    }

    /// <summary>Takes every injected function out.</summary>
    public static void Clear()
    {
        foreach (var entry in injected.Values) entry.Function.Dispose();
        injected.Clear();
    }

    /// <summary>The kind injected into the point now.</summary>
    public static InjectType KindOf(string point) => Find(point, out var entry) ? entry.Kind : InjectType.None;

    /// <summary>Runs an injectable method: its body and the injected function as the kind says.
    /// Without an injection it is the body alone. A failing function throws <see cref="LuaException"/>.</summary>
    public static object? Run(string point, object? self, object?[] args, Func<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!Find(point, out var entry)) return body();
        switch (entry.Kind)
        {
            case InjectType.After:
            {
                var result = body();
                CallFunction(entry.Function, self, args);
                return result;
            }
            case InjectType.Before:
                CallFunction(entry.Function, self, args);
                return body();
            case InjectType.Replace:
                return CallFunction(entry.Function, self, args);
            case InjectType.ReplaceWithPreInvokeBase:
                body();
                return CallFunction(entry.Function, self, args);
            default:
            {
                var result = CallFunction(entry.Function, self, args);
                body();
                return result;
            }
        }
    }

    private static bool Find(string point, out (InjectType Kind, LuaFunction Function) entry)
    {
        if (!injected.TryGetValue(point, out entry)) return false;
        if (entry.Function.IsAlive) return true;
        injected.Remove(point);
        return false;
    }

    private static object? CallFunction(LuaFunction function, object? self, object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = self;
        args.CopyTo(all, 1);
        var results = function.Call(all);
        return results.Length > 0 ? results[0] : null;
    }
}
