using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Desktop;

/// <summary>
/// The scene the host loads before the first frame: one scene object carrying the client's root
/// component, which starts everything else.
/// </summary>
public static class FirstScene
{
    public const string Name = "First";

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build(Scene scene) => new SceneObject(nameof(KvPokerClient)).AddComponent<KvPokerClient>();
}
