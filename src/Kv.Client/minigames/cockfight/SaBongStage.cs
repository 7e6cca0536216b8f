using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The cock fight put on screen by the game's object template: on start it loads the arena with its
/// battle controller, gives the controller's camera mount a camera, and hands the scripts the controller,
/// which plays the server's battle record. The arena goes with the stage, and the time scale is put back.</summary>
public sealed class SaBongStage : GameStage
{
    public const string ArenaTemplate = "Assets/CockFight/Arena.tpl";
    public const string CameraPath = "CameraRoot/MainCamera";

    public SaBongControl? Battle { get; private set; }

    protected override void Start()
    {
        var arena = Own(KvVersionManager.LoadAndInstance(ArenaTemplate));
        Battle = RootComponent<SaBongControl>(arena, ArenaTemplate);
        var mount = arena.Transform.Find(CameraPath)
            ?? throw new InvalidOperationException($"'{ArenaTemplate}' has no {CameraPath}");
        var camera = mount.SceneObject.GetComponent<Camera>() ?? mount.SceneObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
        Battle.mainCamera = camera;
        // The controller takes the camera's mount at its creation, before this camera existed.
        Battle.CameraRoot = mount.Parent;
    }

    protected override object? BuiltGame => Battle;

    protected override void Leave() => Battle?.Exit();
}
