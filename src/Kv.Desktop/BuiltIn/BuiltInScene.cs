using Kv.Engine;

namespace Kv.Desktop.BuiltIn;

/// <summary>The scene the host starts with until the client's root component takes its place:
/// a bouncing sprite and a line of text, enough to show the loop and the renderer work.</summary>
public static class BuiltInScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("BuiltInDemo");
        root.AddComponent<DemoSprite>();
    }
}
