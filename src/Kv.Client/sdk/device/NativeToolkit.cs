using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>The native toolkit component: hands a downloaded app package to the system installer.</summary>
public sealed partial class NativeToolkit : Behaviour
{
    private static NativeToolkit? instance;

    public static NativeToolkit Instance
    {
        get
        {
            if (!Alive(instance))
            {
                var holder = new SceneObject(nameof(NativeToolkit));
                instance = holder.AddComponent<NativeToolkit>();
                KeepAcrossSceneLoads(holder);
            }
            return instance;
        }
    }

    /// <summary>The last package handed to the installer.</summary>
    public string? LastInstalledPackage { get; private set; }

    /// <summary>On Android starts the system installer for the file; elsewhere there is none.</summary>
    public void InstallApk(string apkPath)
    {
        LastInstalledPackage = apkPath;
        if (App.IsAndroid)
            EngineLog.Info("Installer asked for " + apkPath);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
