using System.Collections;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

public sealed partial class NativeToolkit
{
    public const string PngType = "png";
    public const string PngExtension = ".png";
    public const string JpegExtension = ".jpg";
    public const string DefaultAlbum = "KvClient";
    public const string DefaultFileType = "jpg";
    public const string SavedKey = "saved";
    public const string PathKey = "path";

    /// <summary>Saves the screen area (all zero: the whole screen) once the frame is drawn; the result
    /// comes as a native notification.</summary>
    public static void SaveScreenshot(string fileName, string albumName = DefaultAlbum, string fileType = DefaultFileType, Rect screenArea = default)
    {
        AppLogger.Log("Saving screenshot " + fileName);
        Instance.StartTask(Instance.CaptureTask(null, 0, fileName, albumName, fileType, screenArea));
    }

    /// <summary>As <see cref="SaveScreenshot"/>, with the picture the camera draws instead of the screen.</summary>
    public static void SaveCameraScreenshot(Camera camera, string fileName, string albumName, string fileType, Rect screenArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        AppLogger.Log("Saving camera screenshot " + fileName);
        Instance.StartTask(Instance.CaptureTask(camera, 0, fileName, albumName, fileType, screenArea));
    }

    /// <summary>Saves the texture in the data folder; the result comes as <see cref="NativeMessageKeys.ImageSaved"/>.</summary>
    public static void SaveImage(Texture2D texture, string fileName, string fileType)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Instance.StartTask(Instance.SaveTask(texture.ToImage(), fileType, BuildPath(fileName, null, fileType), ImageType.IMAGE));
    }

    private IEnumerator CaptureTask(Camera? camera, int depthBits, string fileName, string albumName, string fileType, Rect area)
    {
        yield return Wait.EndOfFrame;
        bool whole = area.Width == 0 && area.Height == 0 && area.X == 0 && area.Y == 0;
        Image image;
        if (camera is null)
        {
            image = whole ? ScreenCapture.CaptureScreen() : ScreenCapture.CaptureArea(area);
        }
        else
        {
            image = ScreenCapture.CaptureCamera(camera, depthBits);
            if (!whole)
                image = ScreenCapture.Crop(image, area);
        }
        yield return StartTask(SaveTask(image, fileType, BuildPath(fileName, App.IsAndroid ? albumName : null, fileType), ImageType.SCREENSHOT));
    }

    /// <summary>Where a save goes: only file-name characters of the names, inside the data folder (in the
    /// album's folder when one is given).</summary>
    internal static string BuildPath(string fileName, string? albumName, string fileType)
    {
        var extension = fileType == PngType ? PngExtension : JpegExtension;
        var folder = albumName is null ? App.PersistentDataPath : Path.Combine(App.PersistentDataPath, SafeName(albumName, DefaultAlbum));
        return Path.Combine(folder, SafeName(fileName, "image") + extension);
    }

    private static string SafeName(string? name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var kept = new string((name ?? string.Empty).Select(c => invalid.Contains(c) || c == '\\' || c == ':' ? '_' : c).ToArray()).Trim().Trim('.');
        return kept.Length == 0 ? fallback : kept;
    }

    private IEnumerator SaveTask(Image image, string fileType, string path, ImageType kind)
    {
        var bytes = fileType == PngType ? ImageCodec.EncodePng(image) : ImageCodec.EncodeJpeg(image);
        bool saved = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saved = false;
            NativeDevice.PostNativeEvent(new Dictionary<string, object?>
            {
                [NativeMessageKeys.EventKey] = NativeMessageKeys.ImageSaveFailed,
                [NativeMessageKeys.ErrorKey] = e.Message,
            });
        }
        yield return Wait.RealSeconds(0.5f);
        // A failed write is reported as not saved.
        NativeDevice.PostNativeEvent(new Dictionary<string, object?>
        {
            [NativeMessageKeys.EventKey] = kind == ImageType.SCREENSHOT ? NativeMessageKeys.ScreenshotSaved : NativeMessageKeys.ImageSaved,
            [SavedKey] = saved,
            [PathKey] = path,
        });
    }
}
