using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Packages.Layout;

/// <summary>The packer's input (packages.json at the content root): which files go into which bundle of
/// which download group. Also read by the simulation mode to give loose folders the same groups.</summary>
public sealed class GroupConfiguration
{
    public const string FileName = "packages.json";

    [JsonPropertyName("contentVersion")] public int ContentVersion { get; set; }

    /// <summary>Folders under the content root whose files are assets; every file in them must land in a bundle.</summary>
    [JsonPropertyName("roots")] public List<string> Roots { get; set; } = ["Assets"];

    [JsonPropertyName("groups")] public List<GroupLayout> Groups { get; set; } = [];

    public static GroupConfiguration Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<GroupConfiguration>(json, new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? throw new PackageException("the group configuration is empty");
        }
        catch (JsonException e)
        {
            throw new PackageException("the group configuration is not valid JSON: " + e.Message, e);
        }
    }

    public static GroupConfiguration Load(string path) => Parse(File.ReadAllBytes(path));
}

public sealed class GroupLayout
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("bundles")] public List<BundleLayout> Bundles { get; set; } = [];
}

public sealed class BundleLayout
{
    /// <summary>Bundle name without the ".zip" the packer adds.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Path patterns relative to the content root: '*' within one folder, '**' across folders.</summary>
    [JsonPropertyName("include")] public List<string> Include { get; set; } = [];
}
