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
    public const string SavedKey = "saved";
    public const string PathKey = "path";
    private const string ScreenshotKind = "SCREENSHOT";
    private const string ImageKind = "IMAGE";

    /// <summary>Saves the screen area (all zero: the whole screen) once the frame is drawn; the result
    /// comes as a native notification.</summary>
    public void SaveScreenshot(string fileName, string albumName, string fileType, Rect screenArea)
    {
        AppLogger.Log("Saving screenshot " + fileName);
        StartTask(ScreenshotTask(fileName, albumName, fileType, screenArea));
    }

    private IEnumerator ScreenshotTask(string fileName, string albumName, string fileType, Rect area)
    {
        yield return Wait.EndOfFrame;
        var image = area.Width == 0 && area.Height == 0 && area.X == 0 && area.Y == 0
            ? ScreenCapture.CaptureScreen()
            : ScreenCapture.CaptureArea(area);
        yield return StartTask(SaveTask(image, fileType, BuildPath(fileName, albumName, fileType), ScreenshotKind));
    }

    /// <summary>Where a save goes: only file-name characters of the names, inside the data folder.</summary>
    internal static string BuildPath(string fileName, string albumName, string fileType)
    {
        var extension = fileType == PngType ? PngExtension : JpegExtension;
        var folder = Path.Combine(App.PersistentDataPath, SafeName(albumName, DefaultAlbum));
        return Path.Combine(folder, SafeName(fileName, "image") + extension);
    }

    private static string SafeName(string? name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var kept = new string((name ?? string.Empty).Select(c => invalid.Contains(c) || c == '\\' || c == ':' ? '_' : c).ToArray()).Trim().Trim('.');
        return kept.Length == 0 ? fallback : kept;
    }

    private IEnumerator SaveTask(Image image, string fileType, string path, string kind)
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
            [NativeMessageKeys.EventKey] = kind == ScreenshotKind ? NativeMessageKeys.ScreenshotSaved : NativeMessageKeys.ImageSaved,
            [SavedKey] = saved,
            [PathKey] = path,
        });
    }
}
