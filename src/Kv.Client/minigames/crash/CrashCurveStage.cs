using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The crash curve put on screen by the game's object template: on start it loads the curve's scene
/// (its plate and line) with an orthographic camera at the scene's camera point, and hands the scripts the
/// curve. The scene goes with the stage.</summary>
public sealed class CrashCurveStage : GameStage
{
    public const string TemplatePath = "Assets/Minigames/Crash/Templates/CrashCurve.tpl";
    public const string CameraPath = "CurveCamera";

    /// <summary>Half the view's height in curve units: the plate's 7 units fill the screen's height.</summary>
    public float viewHalfHeight = 3.5f;

    public KvCrashLiner? Curve { get; private set; }

    protected override void Start()
    {
        var scene = Own(KvVersionManager.LoadAndInstance(TemplatePath));
        Curve = RootComponent<KvCrashLiner>(scene, TemplatePath);
        var point = scene.Transform.Find(CameraPath)
            ?? throw new InvalidOperationException($"'{TemplatePath}' has no '{CameraPath}'");
        var eye = point.SceneObject.AddComponent<Camera>();
        eye.Orthographic = true;
        eye.OrthographicSize = viewHalfHeight;
        eye.BackgroundColor = new Color(0.03f, 0.04f, 0.07f, 1);
    }

    protected override object? BuiltGame => Curve;
}
