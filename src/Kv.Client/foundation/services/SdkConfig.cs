namespace Kv.Client.Core;

/// <summary>The SDK settings by key, read once from the built-in SDK asset; the first entry of a key wins.</summary>
public static class SdkConfig
{
    internal const string ResourcePath = "Config/KvSDKData";

    private static Dictionary<string, string>? map;

    public static bool TryGetValue(string key, out string? val)
    {
        map ??= Build();
        if (key is not null && map.TryGetValue(key, out var found))
        {
            val = found;
            return true;
        }
        val = null;
        return false;
    }

    private static Dictionary<string, string> Build()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!BuiltInResources.Exists(ResourcePath))
            return result;
        try
        {
            var data = BuiltInResources.LoadConfig<KvSDKData>(ResourcePath);
            foreach (var entry in data.sdkConfigInfo)
            {
                if (entry?.key is not null)
                    result.TryAdd(entry.key, entry.val ?? string.Empty);
            }
        }
        catch (Exception e)
        {
            AppLogger.Error("The SDK settings could not be read: " + e.Message);
        }
        return result;
    }

    /// <summary>Forgets the map, so the next lookup reads the asset again (tests).</summary>
    internal static void Reset() => map = null;
}
