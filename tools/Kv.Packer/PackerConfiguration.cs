using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Packer;

/// <summary>The packer's own members of packages.json, beside the group layout that the package manager reads.</summary>
internal sealed class PackerConfiguration
{
    [JsonPropertyName("version")] public VersionSettings Version { get; set; } = new();

    [JsonPropertyName("proto")] public ProtoSettings? Proto { get; set; }

    public static PackerConfiguration Load(string path) =>
        JsonSerializer.Deserialize<PackerConfiguration>(File.ReadAllBytes(path), new JsonSerializerOptions
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) ?? new PackerConfiguration();
}

internal sealed class VersionSettings
{
    [JsonPropertyName("MinVersion")] public string MinVersion { get; set; } = "1.0.0";
    [JsonPropertyName("Version")] public string Version { get; set; } = "1.0.0";
    [JsonPropertyName("MinSvnVersion")] public int MinSvnVersion { get; set; }
    [JsonPropertyName("DownLoadURL")] public string DownLoadURL { get; set; } = "";
    [JsonPropertyName("ServerURL")] public string ServerURL { get; set; } = "";
    [JsonPropertyName("BDicPath")] public string BDicPath { get; set; } = "";
}

internal sealed class ProtoSettings
{
    /// <summary>Folder of the .proto files, relative to the content root.</summary>
    [JsonPropertyName("sources")] public string Sources { get; set; } = "proto";

    /// <summary>Asset path of the compiled descriptor set.</summary>
    [JsonPropertyName("asset")] public string Asset { get; set; } = "";

    /// <summary>Bundle (name without extension) that holds the descriptor set.</summary>
    [JsonPropertyName("bundle")] public string Bundle { get; set; } = "";
}
