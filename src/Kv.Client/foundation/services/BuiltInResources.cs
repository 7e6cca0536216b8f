using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The app's built-in resources: configuration assets shipped beside the executable
/// (the channel and SDK records). The host may point it at another folder.</summary>
public static class BuiltInResources
{
    private static string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    static BuiltInResources()
    {
        TemplateTypes.Register<KvChannelData>(nameof(KvChannelData));
        TemplateTypes.Register<KvSDKData>(nameof(KvSDKData));
    }

    public static string Root
    {
        get => root;
        set => root = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Loads the configuration asset at the resource path (relative, without extension);
    /// a missing or unreadable asset throws.</summary>
    public static T LoadConfig<T>(string resourcePath) where T : class
    {
        var file = Path.Combine(Root, resourcePath + ".json");
        return ConfigAssets.Parse<T>(File.ReadAllText(file), null, resourcePath);
    }

    /// <summary>The text asset at the resource path (relative, ".txt" added); null when there is none.</summary>
    public static string? LoadText(string resourcePath)
    {
        var file = Path.Combine(Root, resourcePath + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public static bool Exists(string resourcePath) => File.Exists(Path.Combine(Root, resourcePath + ".json"));
}
