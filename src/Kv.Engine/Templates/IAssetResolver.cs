namespace Kv.Engine;

/// <summary>Turns an asset path of a template into the loaded asset (a texture, clip, material ...).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the path, or null when there is none; the expected type is the field's.</summary>
    object? Resolve(string path, Type expectedType);
}
