namespace Kv.Engine;

/// <summary>
/// The base of data assets: a plain engine object whose fields come from a configuration asset
/// ({"type": registered name, "fields": {...}}), read with the template field rules. A loaded one
/// is named after its file; destroying it only marks it gone.
/// </summary>
public abstract class ScriptableAsset : EngineObject
{
    private string name = string.Empty;

    public override string Name { get => name; set => name = value ?? string.Empty; }

    /// <summary>Where it was read from (a package path), empty for one made in code.</summary>
    public string Source { get; internal set; } = string.Empty;

    /// <summary>A new asset of the registered type name with its default field values.</summary>
    public static ScriptableAsset Create(string typeName)
    {
        var type = TemplateTypes.Resolve(typeName);
        if (!typeof(ScriptableAsset).IsAssignableFrom(type))
            throw new TemplateFormatException($"'{typeName}' is not a data asset type");
        var asset = (ScriptableAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.OnLoaded();
        return asset;
    }

    /// <summary>Runs once its fields are set (after loading or <see cref="Create"/>).</summary>
    protected internal virtual void OnLoaded() { }

    internal override void DestroyCore() => destroyed = true;
}
