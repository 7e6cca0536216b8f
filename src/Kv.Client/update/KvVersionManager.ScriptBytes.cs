using Kv.Packages.Loading;

namespace Kv.Client.Update;

// Raw bytes of a packaged asset for the scripts (a descriptor set for pb.load, say): a text
// answer would not keep binary content intact.
public partial class KvVersionManager
{
    /// <summary>The asset's bytes as packed; fails when the asset cannot be loaded.</summary>
    public static byte[] LoadBytesAsset(string path) =>
        LoadAssetSync<TextAsset>(path)?.Bytes ?? throw new InvalidOperationException($"no asset \"{path}\" to read");
}
