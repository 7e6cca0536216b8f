using System.Text.Json;
using Kv.Client.Core;

namespace Kv.Client.Net;

/// <summary>
/// The payload key used until the scripts choose one. It is configuration, never compiled in:
/// the environment variable wins, else the settings file beside the client binaries.
/// </summary>
public static class PacketKeySetting
{
    public const string EnvironmentVariable = "KV_TCP_DEFAULT_KEY";
    public const string FileName = "net-settings.json";
    public const string JsonProperty = "tcpDefaultKey";

    /// <summary>The configured default key, or null when none is configured.</summary>
    public static string? Load() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    public static string? Load(string settingsPath)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;
        try
        {
            if (!File.Exists(settingsPath))
            {
                AppLogger.Warning($"no default TCP key configured ({FileName} missing)");
                return null;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(settingsPath));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(JsonProperty, out var value)
                && value.ValueKind == JsonValueKind.String)
                return value.GetString();
            AppLogger.Warning($"no default TCP key configured ({FileName} has no '{JsonProperty}' text)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message names the file and the parse position, never the key text.
            AppLogger.Warning($"cannot read {FileName}: {e.GetType().Name}");
        }
        return null;
    }
}
