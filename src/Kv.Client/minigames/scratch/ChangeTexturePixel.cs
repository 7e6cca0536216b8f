using System.Numerics;
using Kv.Client.Sdk;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>Turns a texture widget into a scratch card: a disc brush under the held pointer clears pixels of
/// a private copy of the card's picture, the cleared share is counted, and each frame that clears new
/// pixels posts the scratch notification.</summary>
public sealed class ChangeTexturePixel : Behaviour
{
    public const float HalfScratched = 0.5f;
    private static readonly Dictionary<string, object?> ScratchNotification = new()
    {
        [NativeMessageKeys.EventKey] = NativeMessageKeys.ScratchCardChanged,
    };

    public int Radius = 20;
    public Camera? cam;
    public Color32 Col = new(0, 0, 0, 0);
    public UITexture? cardWidget;
    public Texture2D? scratchTexture;
    public int scratchedCount;
    public float scratchedRatio;
    public bool canChange;
    public bool notifyPending = true;

    // One flag per pixel: a pixel counts once, however often the brush passes over it.
    private bool[] scratchedPixels = Array.Empty<bool>();

    protected override void OnCreate() => MakeScratchCopy();

    protected override void OnDestroy()
    {
        if (scratchTexture is not null) DestroyNow(scratchTexture);
        scratchTexture = null;
    }

    public void SetCom(Camera curCamera) => cam = curCamera;

    public void SetCanChange(bool needChange) => canChange = needChange;

    public bool GetModifiRatio() => scratchedRatio >= HalfScratched;

    public void RestorePic()
    {
        notifyPending = true;
        scratchedCount = 0;
        scratchedRatio = 0f;
        canChange = false;
        MakeScratchCopy();
    }

    private void MakeScratchCopy()
    {
        cardWidget = GetComponent<UITexture>();
        if (cardWidget is null || cardWidget.mainTexture is not Texture2D source)
        {
            EngineLog.Warning("a scratch card needs a texture widget with a picture");
            return;
        }
        var previous = scratchTexture;
        bool samePicture = ReferenceEquals(source, previous);
        var copy = source.Copy(false);
        copy.Name = source.Name;
        scratchTexture = copy;
        cardWidget.mainTexture = copy;
        // Restoring from the scratched copy itself keeps its cleared pixels marked, so they do not count again.
        if (!samePicture || scratchedPixels.Length != copy.Width * copy.Height)
            scratchedPixels = new bool[copy.Width * copy.Height];
        if (previous is not null && Alive(previous)) DestroyNow(previous);
    }

    protected override void Update()
    {
        if (!canChange || scratchTexture is null || cam is null || !cam) return;
        if (!Input.GetMouseButton(0) && Input.TouchCount == 0) return;
        var uiCamera = UICamera.currentCamera?.GetComponent<Camera>() ?? cam;
        float depth = cam.WorldToScreenPoint(Transform.Position).Z;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var world = uiCamera.ScreenToWorldPoint(new Vector3(pointer, depth));
        if (WorldToPixel(world, out int px, out int py)) ScratchAt(px, py);
    }

    /// <summary>The texture pixel under a world point; false outside the card.</summary>
    public bool WorldToPixel(Vector3 world, out int px, out int py)
    {
        px = py = -1;
        if (cardWidget is null || scratchTexture is null) return false;
        var local = Transform.InverseTransformPoint(world);
        int w = cardWidget.width, h = cardWidget.height;
        if (w <= 0 || h <= 0) return false;
        float fx = (local.X + w / 2) / (w / (float)scratchTexture.Width);
        float fy = (local.Y + h / 2) / (h / (float)scratchTexture.Height);
        // Truncation towards zero would fold the first pixel outside onto the edge pixel.
        if (!(fx >= 0f) || !(fy >= 0f)) return false;
        px = (int)fx;
        py = (int)fy;
        return px < scratchTexture.Width && py < scratchTexture.Height;
    }

    /// <summary>Clears the disc of the brush around a pixel; the parts outside the texture are skipped.</summary>
    public void ScratchAt(int cx, int cy)
    {
        var texture = scratchTexture;
        if (texture is null) return;
        int width = texture.Width, height = texture.Height, r = Radius;
        var pixels = texture.Pixels;
        for (int dy = -r; dy < r; dy++)
        {
            int y = cy + dy;
            if ((uint)y >= (uint)height) continue;
            for (int dx = -r; dx < r; dx++)
            {
                int x = cx + dx;
                if ((uint)x >= (uint)width || dx * dx + dy * dy > r * r) continue;
                int index = y * width + x;
                if (scratchedPixels[index]) continue;
                notifyPending = true;
                scratchedPixels[index] = true;
                int offset = index * 4;
                pixels[offset] = Col.R;
                pixels[offset + 1] = Col.G;
                pixels[offset + 2] = Col.B;
                pixels[offset + 3] = Col.A;
                scratchedCount++;
            }
        }
        texture.Apply(false);
        scratchedRatio = scratchedCount / (float)(width * height);
        if (!notifyPending) return;
        NativeDevice.PostNativeEvent(ScratchNotification);
        notifyPending = false;
    }
}
