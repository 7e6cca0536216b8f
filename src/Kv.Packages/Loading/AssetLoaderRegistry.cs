using System.Text.Json;
using Kv.Packages.Catalogue;

namespace Kv.Packages.Loading;

/// <summary>Turns asset bytes into objects. A loader is registered for the type it produces and for the file
/// extensions that an untyped load maps to it; engine and toolkit types are added by their own projects
/// without changes to the manager.</summary>
public sealed class AssetLoaderRegistry
{
    public const string ConfigurationExtension = "asset";

    private static readonly JsonSerializerOptions ConfigurationJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly List<AssetLoader> loaders = [];
    private readonly HashSet<Type> untypedTypes = [typeof(object)];
    private readonly Dictionary<string, Type> configurationTypes = new(StringComparer.Ordinal);

    public AssetLoaderRegistry()
    {
        Register(data => new TextAsset(data.Path, data.Bytes), false, "txt", "lua", "json", "bytes", "pb", "csv", "xml", "md");
        Register(data => data.Bytes, false);
    }

    /// <summary>Adds (or replaces) the loader of <typeparamref name="T"/>. An untyped load of a path with one of
    /// the extensions uses it. A main-thread-only loader runs in the manager's per-frame step for background loads.</summary>
    public void Register<T>(Func<AssetData, T> load, bool mainThreadOnly, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        loaders.RemoveAll(l => l.AssetType == typeof(T));
        loaders.Insert(0, new AssetLoader(typeof(T), data => load(data), mainThreadOnly,
            extensions.Select(e => e.TrimStart('.').ToLowerInvariant()).ToArray()));
    }

    /// <summary>A type whose loads count as untyped (the engine's most general object type): the loader is
    /// chosen by the path's extension.</summary>
    public void RegisterUntypedType(Type type) => untypedTypes.Add(type);

    /// <summary>Configuration assets (JSON with a "type" and a "data" member) naming <paramref name="typeName"/>
    /// load as <typeparamref name="T"/>, also when loaded untyped.</summary>
    public void RegisterConfiguration<T>(string typeName) where T : class => configurationTypes[typeName] = typeof(T);

    internal AssetLoader Resolve(Type requested, string path)
    {
        var extension = PackagePath.ExtensionOf(path);
        var lastExtension = PackagePath.LastExtensionOf(path);
        var isConfiguration = lastExtension == ConfigurationExtension;
        if (untypedTypes.Contains(requested))
        {
            if (isConfiguration) return ConfigurationLoader;
            return FindByExtension(l => true, extension, lastExtension)
                ?? loaders.First(l => l.AssetType == typeof(TextAsset));
        }
        foreach (var loader in loaders)
        {
            if (loader.AssetType == requested) return loader;
        }
        if (isConfiguration && !requested.IsValueType) return ConfigurationLoader;
        return FindByExtension(l => requested.IsAssignableFrom(l.AssetType), extension, lastExtension)
            ?? loaders.FirstOrDefault(l => requested.IsAssignableFrom(l.AssetType))
            ?? throw new PackageException($"no loader for assets of type {requested.Name} ('{path}')");
    }

    private AssetLoader? FindByExtension(Func<AssetLoader, bool> filter, string extension, string lastExtension)
    {
        foreach (var loader in loaders)
        {
            if (filter(loader) && loader.Extensions.Contains(extension)) return loader;
        }
        foreach (var loader in loaders)
        {
            if (filter(loader) && loader.Extensions.Contains(lastExtension)) return loader;
        }
        return null;
    }

    private AssetLoader ConfigurationLoader => new(typeof(object), LoadConfiguration, false, [ConfigurationExtension]);

    private object LoadConfiguration(AssetData data)
    {
        try
        {
            using var document = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            var root = document.RootElement;
            var typeName = root.TryGetProperty("type", out var typeElement) ? typeElement.GetString() ?? "" : "";
            if (!root.TryGetProperty("data", out var body)) throw new PackageException($"configuration asset '{data.Path}' has no data");
            var target = configurationTypes.GetValueOrDefault(typeName);
            if (target is null && !untypedTypes.Contains(data.RequestedType)) target = data.RequestedType;
            if (target is null) return new ConfigurationAsset(typeName, body.Clone());
            return body.Deserialize(target, ConfigurationJson)
                ?? throw new PackageException($"configuration asset '{data.Path}' is empty");
        }
        catch (JsonException e)
        {
            throw new PackageException($"configuration asset '{data.Path}' is not valid: {e.Message}", e);
        }
    }
}

internal sealed record AssetLoader(Type AssetType, Func<AssetData, object> Load, bool MainThreadOnly, string[] Extensions);
