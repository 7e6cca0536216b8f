using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The client's access to the engine's stored settings: every key gets the common prefix,
/// so the client's keys form one namespace in the store. Main thread only.</summary>
public static class PrefsStore
{
    // Must stay the same across releases: settings written by one release are read by the next.
    public static readonly string KeyPrefix = "kv.";

    private static StoredSettings Store => App.Settings;

    private static string Full(string key) => KeyPrefix + (key ?? throw new ArgumentNullException(nameof(key)));

    public static int GetInt(string key) => Store.GetInt(Full(key), 0);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(Full(key), defaultValue);

    public static float GetFloat(string key) => Store.GetFloat(Full(key), 0f);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(Full(key), defaultValue);

    public static string GetString(string key) => Store.GetString(Full(key), string.Empty);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(Full(key), defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(Full(key), value);

    public static void SetFloat(string key, float value) => Store.SetFloat(Full(key), value);

    public static void SetString(string key, string value) => Store.SetString(Full(key), value);

    public static bool HasKey(string key) => Store.HasKey(Full(key));

    public static void DeleteKey(string key) => Store.DeleteKey(Full(key));

    /// <summary>Removes every setting under the common prefix. Keys that other code keeps in the
    /// store without the prefix (an open purchase's order id, saved timers, the last dynamic link)
    /// are left alone: a new build must not lose them.</summary>
    public static void DeleteAll()
    {
        var store = Store;
        foreach (var key in store.Keys.ToArray())
        {
            if (key.StartsWith(KeyPrefix, StringComparison.Ordinal))
                store.DeleteKey(key);
        }
    }

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Store.Save();
}
