using Kv.Engine;

namespace Kv.Packages.Loading;

/// <summary>Loaders of the engine's asset types: textures (PNG, JPEG) and object templates (JSON).
/// Engine objects are made on the main thread; decoding may run in the background.</summary>
public static class EngineAssetLoaders
{
    /// <summary>The extension of object templates.</summary>
    public const string TemplateExtension = "tpl";

    public static void Register(AssetLoaderRegistry registry)
    {
        registry.Register<Image, Texture2D>(DecodeImage, CreateTexture, "png", "jpg", "jpeg");
        registry.Register(LoadTemplate, false, TemplateExtension);
    }

    private static Image DecodeImage(AssetData data) =>
        ImageCodec.TryDecode(data.Bytes, out var image) && image is not null
            ? image
            : throw new PackageException($"'{data.Path}' is not a PNG or JPEG picture");

    private static Texture2D CreateTexture(Image image, AssetData data)
    {
        var texture = Texture2D.FromImage(image, readable: false);
        texture.Name = Path.GetFileNameWithoutExtension(data.Path);
        return texture;
    }

    private static ObjectTemplate LoadTemplate(AssetData data)
    {
        try
        {
            return ObjectTemplate.Parse(new TextAsset(data.Path, data.Bytes).Text, data.Path);
        }
        catch (TemplateFormatException e)
        {
            throw new PackageException($"template '{data.Path}' is not valid: {e.Message}", e);
        }
    }
}
