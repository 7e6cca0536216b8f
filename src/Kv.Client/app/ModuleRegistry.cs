namespace Kv.Client.Core.Application;

/// <summary>The registered modules by name, by concrete type and in registration order (which is
/// also the update and the shut-down order).</summary>
public sealed class ModuleRegistry
{
    private readonly Dictionary<string, IModule> byName = new(StringComparer.Ordinal);
    private readonly List<IModule> ordered = new();
    private readonly Dictionary<Type, IModule> byType = new();

    /// <summary>The modules in registration order.</summary>
    public IReadOnlyList<IModule> Ordered => ordered;

    public int Count => ordered.Count;

    /// <summary>False when the name is taken; a later module of the same type owns the type entry.</summary>
    public bool Add(IModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var name = module.Name ?? string.Empty;
        if (byName.ContainsKey(name))
            return false;
        byName[name] = module;
        ordered.Add(module);
        byType[module.GetType()] = module;
        return true;
    }

    /// <summary>Removes the module of that name; the type entry of its type goes too, whichever
    /// module it points to.</summary>
    public IModule? Remove(string name)
    {
        if (name is null || !byName.Remove(name, out var module))
            return null;
        ordered.Remove(module);
        byType.Remove(module.GetType());
        return module;
    }

    public IModule? Get(string name) => name is not null && byName.TryGetValue(name, out var m) ? m : null;

    /// <summary>The type entry when it carries that name, else the module of that name; only a T is returned.</summary>
    public T? Get<T>(string name) where T : class, IModule
    {
        IModule? found = null;
        if (byType.TryGetValue(typeof(T), out var typed) && string.Equals(typed.Name, name, StringComparison.Ordinal))
            found = typed;
        found ??= Get(name);
        return found as T;
    }

    /// <summary>Shuts every module down in registration order, then forgets them all. A failing
    /// shutdown is logged and the others still run.</summary>
    public void Clear()
    {
        var snapshot = ordered.ToArray();
        foreach (var module in snapshot)
        {
            try
            {
                module.Shutdown();
            }
            catch (Exception e)
            {
                AppLogger.Error("Module " + module.Name + " failed to shut down: " + e);
            }
        }
        byName.Clear();
        ordered.Clear();
        byType.Clear();
    }
}
