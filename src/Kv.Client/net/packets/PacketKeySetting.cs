using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Net;

/// <summary>
/// The payload key used until the scripts choose one. It is configuration, never compiled in:
/// the host's (<c>KV_TCP_DEFAULT_KEY</c>) wins, else the settings file beside the client binaries.
/// </summary>
public static class PacketKeySetting
{
    public const string FileName = "net-settings.json";
    public const string JsonProperty = "tcpDefaultKey";

    /// <summary>The configured default key, or null when none is configured.</summary>
    public static string? Load() => Load(App.Environment.TcpDefaultKey, Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>The host's key when it has one, else the file's.</summary>
    public static string? Load(string? hostKey, string settingsPath)
    {
        if (!string.IsNullOrEmpty(hostKey))
            return hostKey;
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
