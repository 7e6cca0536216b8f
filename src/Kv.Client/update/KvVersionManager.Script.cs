using Kv.Engine;
using Kv.Packages.Loading;

namespace Kv.Client.Update;

// What the scripts call beyond the manager's own operations.
public partial class KvVersionManager
{
    /// <summary>The asset's bytes as packed (a descriptor set for pb.load, say: a text answer would
    /// not keep binary content intact); fails when the asset cannot be loaded.</summary>
    public static byte[] LoadBytesAsset(string path) =>
        LoadAssetSync<TextAsset>(path)?.Bytes ?? throw new InvalidOperationException($"no asset \"{path}\" to read");

    /// <summary>The run-time re-check as the scripts start it without the (unused) flag.</summary>
    public static void CheckHotUpdateStateInRunTime() => CheckHotUpdateStateInRunTime(true);

    /// <summary>The scripts' short form of playing an animation: on unscaled time.</summary>
    public static void PlayAnimation(SceneObject obj, string animationKey, string animationPath) =>
        PlayAnimation(obj, animationKey, animationPath, true);
}
