using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The camera of the 3D mini-game scenes, switched between the colour-table and the drop-ball pose.</summary>
public sealed class ThreeDCameraController : Behaviour
{
    public Camera? camera;
    public Vector3 colorGamePos = new(2.9f, 4.1f, -19.2f);
    public Vector3 colorGameRot = new(41.18f, 2.16f, 2.1f);
    public Vector3 dropBallPos = new(500.29f, 10.97f, -20.97f);
    public Vector3 dropBallRot = new(31.8f, 1.89f, 1.64f);

    private const float ColorGameFieldOfView = 55.0113f;
    private const float DropBallFieldOfView = 26.99147f;

    protected override void Start() => SetToColorGameScene();

    public void SetToColorGameScene() => Place(colorGamePos, ColorGameFieldOfView, colorGameRot, worldRotation: false);

    // The drop-ball pose turns the camera in world space, the colour-table pose in its parent's.
    public void SetToDropBallScene() => Place(dropBallPos, DropBallFieldOfView, dropBallRot, worldRotation: true);

    private void Place(Vector3 position, float fieldOfView, Vector3 euler, bool worldRotation)
    {
        var cam = TakeCamera();
        if (cam is null) return;
        cam.Viewport = new Rect(0, 0, 1, 1);
        cam.Transform.Position = position;
        cam.FieldOfView = fieldOfView;
        if (worldRotation) cam.Transform.Rotation = RotationMath.Euler(euler);
        else cam.Transform.LocalRotation = RotationMath.Euler(euler);
    }

    private Camera? TakeCamera() => Alive(camera) ? camera : camera = GetComponent<Camera>();
}
