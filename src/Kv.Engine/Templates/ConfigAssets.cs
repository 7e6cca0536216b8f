/*
 * Reads a JSON asset into a new object whose class is picked by the registered type name. The main
 * Parse resolves and creates the type, has ValueReader fill the fields, then gives a
 * ScriptableAsset its name and source before OnLoaded. Load and the generic Parse both go through
 * it.
 */
using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// Configuration assets: {"type": registered name, "fields": {...}} read into a new instance of a
/// plain class or a <see cref="ScriptableAsset"/> with the same field rules as templates (no object references).
/// </summary>
public static class ConfigAssets
{
    public static object Parse(string json, IAssetResolver? assets = null, string source = "asset")
    {
        var element = TemplateJson.ParseRoot(json, source);
        // Only "type" is required; without "fields" the instance keeps what its constructor set.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"{source}: a configuration asset is {{\"type\": name, \"fields\": {{...}}}}");
        var type = TemplateTypes.Resolve(typeName.GetString()!);
        // A ScriptableAsset is the one kind of EngineObject let through; classes outside
        // EngineObject pass too.
        if (typeof(EngineObject).IsAssignableFrom(type) && !typeof(ScriptableAsset).IsAssignableFrom(type))
            throw new TemplateFormatException($"{source}: '{typeName.GetString()}' is a scene type; use an object template");
        object instance;
        try
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new TemplateFormatException($"{source}: {type.Name} needs a parameterless constructor");
        }
        if (element.TryGetProperty("fields", out var fields))
            new ValueReader(assets, null).Populate(instance, fields, $"{source}:{typeName.GetString()}");
        if (instance is ScriptableAsset data)
        {
            // A name already set is kept; otherwise "items/sword.json" gives "sword". Both values
            // are set before OnLoaded so the hook can read them.
            if (data.Name.Length == 0) data.Name = Path.GetFileNameWithoutExtension(source);
            data.Source = source;
            data.OnLoaded();
        }
        return instance;
    }

    /// <summary>
    /// The type is checked last, so OnLoaded has already run when a mismatch throws.
    /// </summary>
    public static T Parse<T>(string json, IAssetResolver? assets = null, string source = "asset") where T : class =>
        Parse(json, assets, source) as T
        ?? throw new TemplateFormatException($"{source}: the asset is not a {typeof(T).Name}");

    public static object Load(string path, IAssetResolver? assets = null) => Parse(File.ReadAllText(path), assets, path);
}
