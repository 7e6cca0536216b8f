using System.IO.Compression;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>Templates and textures read from the packed bundle's zip, as the package manager hands them out.</summary>
internal sealed class PackedBundleAssets : IAssetResolver, IDisposable
{
    private readonly ZipArchive zip;
    // One texture per path, as the asset cache hands out: widgets of one picture batch together.
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    public PackedBundleAssets(string path) => zip = ZipFile.OpenRead(path);

    public byte[] Read(string assetPath)
    {
        var entry = zip.GetEntry(assetPath) ?? throw new FileNotFoundException("not in the bundle", assetPath);
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public ObjectTemplate Template(string assetPath) =>
        ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetString(Read(assetPath)), assetPath);

    public object? Resolve(string path, Type expectedType)
    {
        if (path.EndsWith(".wav", StringComparison.Ordinal)) return WavFile.Read(Read(path), Path.GetFileNameWithoutExtension(path));
        if (path.EndsWith(".anim", StringComparison.Ordinal))
            return AnimationClipJson.Parse(System.Text.Encoding.UTF8.GetString(Read(path)), path);
        if (!path.EndsWith(".png", StringComparison.Ordinal)) return null;
        if (textures.TryGetValue(path, out var known)) return known;
        var texture = new Texture2D(2, 2) { Name = path };
        if (!texture.LoadImage(Read(path))) return null;
        textures[path] = texture;
        return texture;
    }

    public void Dispose() => zip.Dispose();
}
