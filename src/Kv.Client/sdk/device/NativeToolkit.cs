using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Sdk;

/// <summary>The native toolkit component: screenshots and saved images, pictures from the gallery or the
/// camera, the device's country, language and API level, the safe area, opening a URL, and handing a
/// downloaded app package to the system installer.</summary>
public sealed partial class NativeToolkit : Behaviour
{
    /// <summary>Name of the toolkit's object; the phone side sends its messages to it.</summary>
    public const string ToolkitName = "NativeToolkit";

    private static NativeToolkit? instance;
    private static DeviceInfoHandle? device;

    public static NativeToolkit Instance
    {
        get
        {
            if (!Alive(instance))
            {
                instance = new SceneObject(ToolkitName).AddComponent<NativeToolkit>();
                // An engine reset drops the old toolkit without its destroy hook; its handle goes here.
                device?.Dispose();
                device = App.IsAndroid ? DeviceInfoClass.Open() : null;
            }
            return instance;
        }
    }

    /// <summary>The last package handed to the installer.</summary>
    public string? LastInstalledPackage { get; private set; }

    protected override void OnCreate()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
            Destroy(SceneObject);
    }

    /// <summary>On Android starts the system installer for the file; elsewhere there is none.</summary>
    public void InstallApk(string apkPath)
    {
        LastInstalledPackage = apkPath;
        if (App.IsAndroid)
            Device.InstallApk(apkPath);
    }

    public static string GetCountryCode() => Device.CountryCode();

    public static string GetLanguageCode() => Device.LanguageCode();

    public static int GetAPILevel() => Device.ApiLevel();

    /// <summary>The safe area as x, y, width and height in pixels.</summary>
    public static float[] GetSafeArea()
    {
        var area = Screen.SafeArea;
        return [area.X, area.Y, area.Width, area.Height];
    }

    /// <summary>Opens an http or https address with the system; anything else is refused with a warning.</summary>
    public static void OpenURL(string url) => App.OpenUrl(url);

    /// <summary>As <see cref="OpenURL"/>; the phone's in-app view took margins, the system browser does not.</summary>
    public static void LoadUrl(string url, int left, int top, int right, int bottom) => App.OpenUrl(url);

    public static void GameInfoInit(string userid, string username, string channel, int userType, string version)
    {
    }

    public static void AddImageToGalleryV2(string imagePath, string galleryName)
    {
        if (App.IsAndroid)
            Device.AddImageToGallery(imagePath, galleryName);
    }

    public static void PickContact()
    {
    }

    public static void WinExecuteImage(string fileName)
    {
    }

    /// <summary>The handle made with the toolkit on Android; the calls that need it fail without it.</summary>
    private static DeviceInfoHandle Device
    {
        get
        {
            _ = Instance;
            return device ?? throw new InvalidOperationException("The device-information class is reached only on Android");
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
            return;
        instance = null;
        device?.Dispose();
        device = null;
    }
}
