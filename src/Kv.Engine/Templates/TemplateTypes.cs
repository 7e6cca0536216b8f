namespace Kv.Engine;

/// <summary>
/// The registry of type names that templates use for components and configuration assets.
/// Types are registered by name; nothing is found by scanning assemblies.
/// </summary>
public static class TemplateTypes
{
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> byType = new();
    private static readonly object gate = new();
    private static readonly Queue<Action> later = new();
    private static bool runningLater;

    /// <summary>Registrations made on the registry's first use, in the order they were queued: loading
    /// hundreds of component types would otherwise cost the process start before anything reads a template.</summary>
    public static void RegisterLater(Action registrations)
    {
        ArgumentNullException.ThrowIfNull(registrations);
        lock (gate) later.Enqueue(registrations);
    }

    // Under the gate. A registration made by a queued one runs at once; the rest keep their order.
    private static void RunLater()
    {
        if (runningLater) return;
        runningLater = true;
        try
        {
            while (later.TryDequeue(out var registrations))
                registrations();
        }
        finally
        {
            runningLater = false;
        }
    }

    public static void Register<T>(string name) where T : class => Register(name, typeof(T));

    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface) throw new ArgumentException($"{type.FullName} cannot be created", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("the transform is part of every object", nameof(type));
        lock (gate)
        {
            if (later.Count > 0) RunLater();
            if (byName.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"template type name '{name}' is already taken by {existing.FullName}");
            byName[name] = type;
            byType[type] = name;
        }
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (gate)
        {
            if (later.Count > 0) RunLater();
            return byName.TryGetValue(name, out type!);
        }
    }

    public static Type Resolve(string name) =>
        TryResolve(name, out var type) ? type : throw new TemplateFormatException($"unknown template type '{name}'; register it with TemplateTypes.Register");

    /// <summary>The registered name of a type, or null.</summary>
    public static string? NameOf(Type type)
    {
        lock (gate)
        {
            if (later.Count > 0) RunLater();
            return byType.TryGetValue(type, out var name) ? name : null;
        }
    }
}
