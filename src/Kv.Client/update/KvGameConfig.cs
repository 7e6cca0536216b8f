using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Update;

/// <summary>The cache of named configuration assets loaded from the packages; a component of the
/// start scene (the last one created is the instance).</summary>
public sealed class KvGameConfig : Behaviour
{
    private const string ConfigPrefix = "Assets/Arts/Config/Runtime/";
    private const string ConfigAltPrefix = "Assets/Arts/Config/Tween/";
    private const string ConfigSuffix = ".asset";

    private readonly Dictionary<string, object?> configs = new(StringComparer.Ordinal);

    public static KvGameConfig? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    public T? GetConfig<T>(string name) where T : class => Get<T>(ConfigPrefix, name);

    public T? GetConfigAlt<T>(string name) where T : class => Get<T>(ConfigAltPrefix, name);

    public void ClearCache() => configs.Clear();

    private T? Get<T>(string prefix, string name) where T : class
    {
        if (configs.TryGetValue(name, out var held))
            return held as T;
        var loaded = KvVersionManager.LoadAssetSync<T>(prefix + name + ConfigSuffix);
        // A failed load is not remembered: the next call tries again.
        if (loaded is not null)
            configs[name] = loaded;
        return loaded;
    }
}
