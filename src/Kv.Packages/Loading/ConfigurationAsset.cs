using System.Text.Json;

namespace Kv.Packages.Loading;

/// <summary>A configuration asset whose record type is not registered: its type name and JSON data.</summary>
public sealed class ConfigurationAsset
{
    public ConfigurationAsset(string typeName, JsonElement data)
    {
        TypeName = typeName;
        Data = data;
    }

    public string TypeName { get; }

    public JsonElement Data { get; }
}
