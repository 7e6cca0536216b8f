namespace Kv.Engine;

/// <summary>Reads what was drawn back into pictures and textures.</summary>
public static class ScreenCapture
{
    /// <summary>The last drawn frame, top row first.</summary>
    public static Image CaptureScreen() => Graphics.ReadScreen();

    /// <summary>A part of the last drawn frame; area in screen pixels with the origin bottom-left.</summary>
    public static Image CaptureArea(Rect area) => Crop(Graphics.ReadScreen(), area);

    /// <summary>A part of a picture read back top row first; area in pixels with the origin bottom-left.</summary>
    public static Image Crop(Image picture, Rect area)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int x = (int)MathF.Floor(area.X), w = (int)MathF.Ceiling(area.Width), h = (int)MathF.Ceiling(area.Height);
        int top = picture.Height - (int)MathF.Floor(area.Y) - h;
        return picture.Crop(x, top, w, h);
    }

    public static Texture2D CaptureScreenAsTexture() => Texture2D.FromImage(Graphics.ReadScreen());

    /// <summary>Draws the camera into a temporary target of the screen's size and reads it back.</summary>
    public static Image CaptureCamera(Camera camera, int depthBits = 0)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var previous = camera.TargetTexture;
        var target = RenderTarget.GetTemporary(Screen.Width, Screen.Height, depthBits);
        try
        {
            camera.TargetTexture = target;
            Graphics.Render(camera);
            return Graphics.ReadTarget(target);
        }
        finally
        {
            camera.TargetTexture = previous;
            RenderTarget.ReleaseTemporary(target);
        }
    }

    /// <summary>Writes a picture as PNG or JPEG (by extension) and returns the path.</summary>
    public static string Save(Image image, string path, int jpegQuality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var ext = Path.GetExtension(path);
        var format = ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase)
            ? ImageFormat.Jpeg : ImageFormat.Png;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ImageCodec.Encode(image, format, jpegQuality));
        return path;
    }
}
