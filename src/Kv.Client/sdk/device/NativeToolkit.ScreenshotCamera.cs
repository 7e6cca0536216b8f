using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Sdk;

public sealed partial class NativeToolkit
{
    public const string ScreenshotCameraName = "ScreenshotCamera";
    /// <summary>The screenshot camera sees only what lies on this layer.</summary>
    public const int ScreenshotLayer = 8;
    private const int ScreenshotMask = 1 << ScreenshotLayer;
    private const float ScreenshotScale = 0.002777778f;

    private static SceneObject? screenshotCamera;

    /// <summary>The screenshot camera's object, made once.</summary>
    public static SceneObject CreateScreenShotCamera()
    {
        if (Alive(screenshotCamera))
            return screenshotCamera;
        var holder = new SceneObject(ScreenshotCameraName) { Layer = ScreenshotLayer };
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalScale = new Vector3(ScreenshotScale);
        var camera = holder.AddComponent<Camera>();
        camera.Depth = -1;
        camera.CullingMask = ScreenshotMask;
        camera.Clear = CameraClear.DepthOnly;
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.NearClipPlane = -5;
        camera.FarClipPlane = 5;
        camera.Viewport = new Rect(0, 0, 1, 1);
        holder.AddComponent<UICamera>().eventReceiverMask = ScreenshotMask;
        screenshotCamera = holder;
        return holder;
    }

    /// <summary>Draws the screenshot camera (with a depth buffer) and saves the area as a screenshot.</summary>
    public static void ScreenShotCameraSaveImage(string fileName, string albumName, string fileType, Rect screenArea)
    {
        var camera = CreateScreenShotCamera().GetComponent<Camera>()!;
        AppLogger.Log("Saving screenshot-camera picture " + fileName);
        Instance.StartTask(Instance.CaptureTask(camera, 24, fileName, albumName, fileType, screenArea));
    }
}
