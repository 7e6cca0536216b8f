/*
 * Registers the engine's loaders with a registry, which then picks one by requested type or file
 * extension. Each loader turns the bytes in AssetData into an object and rethrows the format
 * errors it expects as PackageException, the one type PackageAssetResolver catches to log a
 * warning and carry on without the asset.
 */
using Kv.Engine;

namespace Kv.Packages.Loading;

/// <summary>Loaders of the engine's asset types: textures (PNG, JPEG), sound clips (WAVE), animation clips
/// (JSON) and object templates (JSON).
/// Engine objects are made on the main thread; decoding may run in the background.</summary>
public static class EngineAssetLoaders
{
    /// <summary>The extension of object templates.</summary>
    public const string TemplateExtension = "tpl";

    /// <summary>The extension of animation clips.</summary>
    public const string AnimationClipExtension = "anim";

    public static void Register(AssetLoaderRegistry registry)
    {
        // Two steps: a background load decodes the picture off the main thread, then creates the
        // texture on it.
        registry.Register<Image, Texture2D>(DecodeImage, CreateTexture, "png", "jpg", "jpeg");
        // The method's return type becomes the loader's key. False lets a background load parse
        // the whole template off the main thread; the two loaders below pass true and run wholly
        // on it.
        registry.Register(LoadTemplate, false, TemplateExtension);
        registry.Register(LoadAudioClip, true, "wav");
        registry.Register(LoadAnimationClip, true, AnimationClipExtension);
    }

    private static AudioClip LoadAudioClip(AssetData data)
    {
        try
        {
            // The clip is named after its file: "Assets/sfx/hit.wav" gives "hit".
            return WavFile.Read(data.Bytes, Path.GetFileNameWithoutExtension(data.Path));
        }
        catch (InvalidDataException e)
        {
            throw new PackageException($"'{data.Path}' is not a sound clip: {e.Message}", e);
        }
    }

    private static AnimationClip LoadAnimationClip(AssetData data)
    {
        try
        {
            // Going through TextAsset drops a leading UTF-8 byte order mark before the JSON is
            // parsed.
            return AnimationClipJson.Parse(new TextAsset(data.Path, data.Bytes).Text, data.Path);
        }
        catch (InvalidDataException e)
        {
            throw new PackageException($"animation clip '{data.Path}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// A failed decode or a null image both throw, so CreateTexture always gets an image.
    /// </summary>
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
