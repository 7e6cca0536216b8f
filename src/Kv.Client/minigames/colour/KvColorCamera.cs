using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The colour table's own camera: at start it takes the whole screen and its set position.</summary>
public sealed class KvColorCamera : Behaviour
{
    public Camera? camera;
    public Vector3 originPos;

    protected override void Start()
    {
        if (!Alive(camera)) camera = GetComponent<Camera>();
        if (camera is null) return;
        camera.Viewport = new Rect(0, 0, 1, 1);
        camera.Transform.Position = originPos;
    }
}
