using System.Numerics;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The colour dice table put on screen by the game's object template: on start it loads the table
/// in front of its own 3D camera and hands the scripts its scene, which replays the server's throws. The
/// table and the camera go with the stage.</summary>
public sealed class ColorTableStage : GameStage
{
    public Vector3 tablePosition = new(2.9f, 0, -13.2f);
    public float tableScale = 0.35f;
    public int cubeNum = 3;
    // The round's colours are the dice's top faces, and the model's other faces stay as the first fitting
    // rotation leaves them (red in front, mostly): the view looks down on the dice so that the tops are what shows.
    public Vector3 cameraPosition = new(3.0f, 5.0f, -14.3f);
    public Vector3 cameraAngles = new(72f, 0f, 0f);

    public KvColorGameScene? Scene { get; private set; }

    protected override void Start()
    {
        var table = Own(KvVersionManager.LoadAndInstance(KvColorGameDataGenerater.TableTemplatePath));
        table.Transform.Position = tablePosition;
        table.Transform.LocalScale = new Vector3(tableScale);
        Scene = RootComponent<KvColorGameScene>(table, KvColorGameDataGenerater.TableTemplatePath);
        Scene.InitScene(cubeNum);
        Scene.SetIsGameRoom(true, cubeNum);
        var cameraObject = Own(new SceneObject("ColorStageCamera"));
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
        var view = cameraObject.AddComponent<ThreeDCameraController>();
        view.colorGamePos = cameraPosition;
        view.colorGameRot = cameraAngles;
    }

    protected override object? BuiltGame => Scene;
}
