using Kv.Desktop.BuiltIn;
using Kv.Engine;

namespace Kv.Desktop;

/// <summary>
/// The scene the host loads before the first frame. Until the client's root component exists it
/// holds the built-in demo; the root then takes its place here (a scene object carrying the root
/// component), and nothing else in the host changes.
/// </summary>
public static class FirstScene
{
    public const string Name = "First";

    public static void Register() => Scenes.Register(Name, BuiltInScene.Build);
}
