using System.Collections;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

public sealed partial class NativeToolkit
{
    /// <summary>Files of this type are not loaded as pictures.</summary>
    public const string ExcludedFileType = ".gif";
    public const string ContactKey = "contact";
    private const int LoadSize = 128;

    /// <summary>Android: shows the gallery picker; the picture comes back as the texture <see cref="NativeMessageKeys.ImagePicked"/>.</summary>
    public static void PickImage(string json)
    {
        if (App.IsAndroid)
            Device.PickImage(json);
    }

    /// <summary>Android: takes a photo; it comes back as the texture <see cref="NativeMessageKeys.ImagePicked"/>.</summary>
    public static void TakeCameraShot(string json)
    {
        if (App.IsAndroid)
            Device.TakeCameraShot(json);
    }

    /// <summary>The picture in the file as a texture of its size, or none for the excluded type or an
    /// undecodable file.</summary>
    public static Texture2D? LoadImageFromFile(string path)
    {
        if (path.ToLowerInvariant().Contains(ExcludedFileType, StringComparison.Ordinal))
            return null;
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture2D(LoadSize, LoadSize, TextureFormat.RGB24, false);
        if (texture.LoadImage(bytes))
            return texture;
        DestroyNow(texture);
        AppLogger.Warning("The picture " + path + " could not be decoded");
        return null;
    }

    /// <summary>Phone side: the gallery picker's file.</summary>
    public void OnPickImage(string path)
    {
        AppLogger.Warning("Picked image " + path);
        StartTask(ImageLoadTask(path));
    }

    /// <summary>Phone side: the camera's file.</summary>
    public void OnCameraFinished(string path) => StartTask(ImageLoadTask(path));

    /// <summary>Phone side: a picked contact, handed on to the scripts as a notification.</summary>
    public void OnIOSContact(string json)
    {
        var map = new Dictionary<string, string>
        {
            [NativeMessageKeys.EventKey] = NativeMessageKeys.ContactPicked,
            [ContactKey] = json ?? string.Empty,
        };
        KvSDKMgr.Instance.AndroidNotifyHandle(JsonSerializer.Serialize(map));
    }

    public void OnPickContactFinished(string text)
    {
    }

    private IEnumerator ImageLoadTask(string path)
    {
        var texture = LoadImageFromFile(path);
        if (texture is not null)
            KvSDKMgr.Instance.ForwardTexture(NativeMessageKeys.ImagePicked, texture);
        yield return Wait.NextFrame;
    }
}
