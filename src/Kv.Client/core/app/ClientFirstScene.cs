using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The client's first scene as the host builds it: the root component, the version manager
/// and the configuration cache, and where the packaged streaming data lies.</summary>
public static class ClientFirstScene
{
    /// <summary>Environment variable with the local content server's address ("http://127.0.0.1:PORT/").</summary>
    public const string ContentUrlVariable = "KV_CONTENT_URL";

    /// <summary>The packaged streaming data shipped beside the executable.</summary>
    public static string PackagedDataFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The content server address the host was given, none without one.</summary>
    public static string? ContentUrl => Environment.GetEnvironmentVariable(ContentUrlVariable) is { Length: > 0 } url ? url : null;

    /// <summary>Builds the first scene. With a content server address the update is pointed at that local server.</summary>
    public static SceneObject Build(string? contentUrl)
    {
        if (!string.IsNullOrEmpty(contentUrl))
            KvLocalHotfix.UseServer(contentUrl);
        new SceneObject(nameof(KvVersionManager)).AddComponent<KvVersionManager>();
        new SceneObject(nameof(KvGameConfig)).AddComponent<KvGameConfig>();
        var root = new SceneObject(nameof(KvPokerClient));
        root.AddComponent<KvPokerClient>();
        return root;
    }
}
