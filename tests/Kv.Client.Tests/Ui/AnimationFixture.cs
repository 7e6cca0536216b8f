using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Ui;

/// <summary>A fresh engine on a manual clock, the configuration cache over a loose package folder,
/// and the log of the test.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public const string TweenFolder = "Assets/Arts/Config/Tween/";
    public readonly ClientHarness Harness = new();
    public readonly LogCapture Log = new();

    public AnimationFixture()
    {
        Harness.OpenLooseScripts();
        new SceneObject("config").AddComponent<KvGameConfig>();
    }

    /// <summary>Writes a configuration asset of the packages under the tween folder.</summary>
    public void WriteConfig(string key, string type, string fields) =>
        Harness.WriteScript(TweenFolder + key + ".asset", $$"""{"type": "{{type}}", "fields": {{fields}}}""");

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Steps whole frames until that many seconds have passed.</summary>
    public void StepSeconds(float seconds) => Harness.Step((int)MathF.Ceiling(seconds / ClientHarness.FrameSeconds - 1e-3f));

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    public void Dispose()
    {
        Log.Dispose();
        Harness.Dispose();
    }
}
