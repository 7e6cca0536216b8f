/*
 * Carries the version values between code and JSON through a source-generated serializer context;
 * ContentPacker fills an instance and writes what ToJson returns.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Packer;

/// <summary>The version file the client asks for before it updates: app versions, content revision and
/// the packages' download address (VDic).</summary>
public sealed class VersionFile
{
    public const string FileName = "version.json";

    /// <summary>
    /// No naming policy is set, so these property names are the JSON member names; renaming one
    /// changes the file format.
    /// </summary>
    public string MinVersion { get; set; } = "";
    public string Version { get; set; } = "";
    public int MinSvnVersion { get; set; }
    public int SvnVersion { get; set; }
    public string DownLoadURL { get; set; } = "";
    public string ServerURL { get; set; } = "";
    public string BDicPath { get; set; } = "";
    public string VDic { get; set; } = "";

    public byte[] ToJson() => [.. JsonSerializer.SerializeToUtf8Bytes(this, VersionFileJson.Default.VersionFile), (byte)'\n'];

    /// <summary>
    /// Members absent from the JSON keep their defaults, a literal null gives an empty VersionFile,
    /// and malformed JSON throws.
    /// </summary>
    public static VersionFile Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, VersionFileJson.Default.VersionFile) ?? new VersionFile();
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(VersionFile))]
internal sealed partial class VersionFileJson : JsonSerializerContext;
