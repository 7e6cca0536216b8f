using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Resolves the toolkit's own assets named in templates: dynamic fonts (a ".ttf" path, or
/// "default" for the default font) and atlases and bitmap fonts registered by name; anything
/// else goes to the inner resolver.
/// </summary>
public sealed class ToolkitAssetResolver : IAssetResolver
{
    private readonly IAssetResolver? inner;
    private readonly Dictionary<string, object> named = new(StringComparer.Ordinal);

    public ToolkitAssetResolver(IAssetResolver? inner = null) => this.inner = inner;

    /// <summary>Makes an asset (an atlas, a font, a texture ...) known under a path.</summary>
    public void Add(string path, object asset) => named[path] = asset;

    public object? Resolve(string path, Type expectedType)
    {
        if (named.TryGetValue(path, out var asset) && expectedType.IsInstanceOfType(asset)) return asset;
        if (expectedType.IsAssignableFrom(typeof(DynamicFont)))
        {
            if (path == "default") return DynamicFont.Default;
            if ((path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path))
                return DynamicFont.Load(path);
        }
        return inner?.Resolve(path, expectedType);
    }
}
