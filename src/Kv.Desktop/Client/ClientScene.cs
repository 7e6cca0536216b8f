using Kv.Engine;

namespace Kv.Desktop.Client;

/// <summary>The client's first scene: the content boot, which brings the packages up to date and
/// then puts the app's root component in place. Chosen when the content server is configured.</summary>
public static class ClientScene
{
    public const string Name = "Client";
    public const string PackagesUrlVariable = "KV_PACKAGES_URL";
    public const string VersionUrlVariable = "KV_VERSION_URL";

    /// <summary>Loads the client scene when the content server's addresses are set; false otherwise.</summary>
    public static bool TryLoad()
    {
        var packages = Environment.GetEnvironmentVariable(PackagesUrlVariable);
        var version = Environment.GetEnvironmentVariable(VersionUrlVariable);
        if (string.IsNullOrEmpty(packages) || string.IsNullOrEmpty(version))
            return false;
        Scenes.Register(Name, _ =>
        {
            var boot = new SceneObject("ContentBoot").AddComponent<ContentBoot>();
            boot.PackagesUrl = packages;
            boot.VersionUrl = version;
        });
        Scenes.Load(Name);
        return true;
    }
}
