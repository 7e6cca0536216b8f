using System.Text.Json;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Loading;
using Kv.Toolkit;

namespace Kv.Client.Update;

/// <summary>Loaders of the toolkit's asset types, so templates in the packages can name them: atlases
/// (".atlas": {"texture": "package path of the picture", "sprites": [...]}).</summary>
public static class ToolkitAssetLoaders
{
    public const string AtlasExtension = "atlas";

    /// <summary>Adds them to the manager's loaders (a second call replaces them with the same).</summary>
    public static void Register(AssetLoaderRegistry loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        // The atlas loads its texture, an engine object, so it is made on the main thread.
        loaders.Register(LoadAtlas, true, AtlasExtension);
        // No extension: an untyped load of a template stays a template.
        loaders.Register(LoadUITexture, true);
    }

    /// <summary>A template asked for as a UITexture whose root is none.</summary>
    public sealed class NotAUITextureException(string message) : Exception(message);

    /// <summary>A template loaded as a UITexture: an inactive instance of it stands for the loaded template,
    /// as an engine's loaded template object would, and the asset is the UITexture at its root. Unloading
    /// destroys the instance, which gives back the assets the template named.</summary>
    private static UITexture LoadUITexture(AssetData data)
    {
        var templateHandle = data.Manager.Load(data.Path, typeof(object));
        try
        {
            if (templateHandle.Asset is not ObjectTemplate template)
                throw new NotAUITextureException($"'{data.Path}' is not an object template");
            var resolver = new PackageAssetResolver(data.Manager);
            var prototype = template.Instantiate(null, resolver, active: false);
            if (prototype.GetComponent<UITexture>() is not { } texture)
            {
                EngineObject.DestroyNow(prototype);
                resolver.ReleaseAll();
                throw new NotAUITextureException($"template '{data.Path}' is not rooted at a UITexture");
            }
            // Its creation hooks never run (it stays inactive), so the manager gives its assets back on unload.
            data.Manager.ReleaseWith(texture, resolver);
            return texture;
        }
        finally
        {
            templateHandle.Release();
        }
    }

    private static UIAtlas LoadAtlas(AssetData data)
    {
        var json = new TextAsset(data.Path, data.Bytes).Text;
        var texturePath = ReadTexturePath(json, data.Path);
        var textureHandle = data.Manager.Load(texturePath, typeof(Texture2D));
        try
        {
            if (textureHandle.Asset is not Texture texture)
                throw new PackageException($"atlas '{data.Path}': '{texturePath}' is not a texture");
            var atlas = UIAtlas.FromJson(json, texture);
            atlas.name = Path.GetFileNameWithoutExtension(data.Path);
            // The atlas holds its texture's reference until the atlas itself is unloaded.
            atlas.disposed += textureHandle.Release;
            return atlas;
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            textureHandle.Release();
            throw new PackageException($"atlas '{data.Path}' is not valid: {e.Message}", e);
        }
        catch
        {
            textureHandle.Release();
            throw;
        }
    }

    private static string ReadTexturePath(string json, string path)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("texture", out var texture)
                && texture.ValueKind == JsonValueKind.String
                && texture.GetString() is { Length: > 0 } texturePath)
                return texturePath;
        }
        catch (JsonException e)
        {
            throw new PackageException($"atlas '{path}' is not valid JSON: {e.Message}", e);
        }
        throw new PackageException($"atlas '{path}' names no \"texture\"");
    }
}
