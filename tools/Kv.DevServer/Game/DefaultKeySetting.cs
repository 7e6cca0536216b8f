/*
 * Finds the key that encrypted game frames start with: two environment variables are tried in
 * order, then one string property of a JSON file, and null means that no key is set.
 * DevServerOptions takes the result as its initial AesKey, which --aes-key replaces.
 */
using System.Text.Json;

namespace Kv.DevServer.Game;

/// <summary>The client's default payload key, read by the client's rules: the environment variable
/// wins, else the settings file copied beside the server (the client's own file).</summary>
public static class DefaultKeySetting
{
    public const string EnvironmentVariable = "KV_TCP_DEFAULT_KEY";
    public const string LegacyEnvironmentVariable = "KV_AES_KEY";
    public const string FileName = "net-settings.json";
    public const string JsonProperty = "tcpDefaultKey";

    public static string? Load() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    public static string? Load(string settingsPath)
    {
        foreach (var name in new[] { EnvironmentVariable, LegacyEnvironmentVariable })
        {
            var value = Environment.GetEnvironmentVariable(name);
            // An empty variable counts as unset, so the search goes on to the second name and then
            // to the file.
            if (!string.IsNullOrEmpty(value)) return value;
        }
        try
        {
            if (!File.Exists(settingsPath)) return null;
            using var document = JsonDocument.Parse(File.ReadAllBytes(settingsPath));
            // TryGetProperty throws on a root that is not an object, so the kind is checked first.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(JsonProperty, out var key) && key.ValueKind == JsonValueKind.String
                ? key.GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
