using System.Text.Json;
using Kv.Engine;
using Kv.Packages.Catalogue;

namespace Kv.Packages.Loading;

/// <summary>Turns asset bytes into objects. A loader is registered for the type it produces and for the file
/// extensions that an untyped load maps to it; engine and toolkit types are added by their own projects
/// without changes to the manager.</summary>
public sealed class AssetLoaderRegistry
{
    public const string ConfigurationExtension = "asset";

    private readonly List<AssetLoader> loaders = [];
    private readonly HashSet<Type> untypedTypes = [typeof(object), typeof(EngineObject)];

    public AssetLoaderRegistry()
    {
        Register(data => new TextAsset(data.Path, data.Bytes), false, "txt", "lua", "json", "bytes", "pb", "csv", "xml", "md");
        Register(data => data.Bytes, false);
        EngineAssetLoaders.Register(this);
    }

    /// <summary>Adds (or replaces) the loader of <typeparamref name="T"/>. An untyped load of a path with one of
    /// the extensions uses it. A main-thread-only loader runs in the manager's per-frame step for background loads.</summary>
    public void Register<T>(Func<AssetData, T> load, bool mainThreadOnly, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        Add(mainThreadOnly
            ? new AssetLoader(typeof(T), data => data, (_, data) => load(data), Normalise(extensions))
            : new AssetLoader(typeof(T), data => load(data), null, Normalise(extensions)));
    }

    /// <summary>Adds (or replaces) a two-step loader: <paramref name="decode"/> may run on a background thread
    /// (for background loads), <paramref name="create"/> always runs on the main thread.</summary>
    public void Register<TDecoded, T>(Func<AssetData, TDecoded> decode, Func<TDecoded, AssetData, T> create, params string[] extensions)
        where TDecoded : class where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(create);
        Add(new AssetLoader(typeof(T), data => decode(data), (decoded, data) => create((TDecoded)decoded, data), Normalise(extensions)));
    }

    private void Add(AssetLoader loader)
    {
        loaders.RemoveAll(l => l.AssetType == loader.AssetType);
        loaders.Insert(0, loader);
    }

    private static string[] Normalise(string[] extensions) => extensions.Select(e => e.TrimStart('.').ToLowerInvariant()).ToArray();

    /// <summary>A type whose loads count as untyped (the engine's most general object type): the loader is
    /// chosen by the path's extension.</summary>
    public void RegisterUntypedType(Type type) => untypedTypes.Add(type);

    /// <summary>Configuration assets ({"type": name, "fields": {...}}) naming <paramref name="typeName"/> load as
    /// <typeparamref name="T"/>; the name is registered with the engine's template types.</summary>
    public void RegisterConfiguration<T>(string typeName) where T : class => TemplateTypes.Register<T>(typeName);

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

    // Configuration assets may name assets of their own, so they are made on the main thread.
    private AssetLoader ConfigurationLoader => new(typeof(object), data => data, (_, data) => LoadConfiguration(data), [ConfigurationExtension]);

    private static object LoadConfiguration(AssetData data)
    {
        var text = new TextAsset(data.Path, data.Bytes).Text;
        try
        {
            using (var document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            }))
            {
                var root = document.RootElement;
                var typeName = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out var typeElement)
                    && typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString()! : "";
                if (!TemplateTypes.TryResolve(typeName, out _))
                {
                    var fields = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("fields", out var body) ? body.Clone() : default;
                    return new ConfigurationAsset(typeName, fields);
                }
            }
            return ConfigAssets.Parse(text, new PackageAssetResolver(data.Manager), data.Path);
        }
        catch (JsonException e)
        {
            throw new PackageException($"configuration asset '{data.Path}' is not valid JSON: {e.Message}", e);
        }
        catch (TemplateFormatException e)
        {
            throw new PackageException($"configuration asset '{data.Path}' is not valid: {e.Message}", e);
        }
    }
}

/// <param name="Prepare">runs on any thread</param>
/// <param name="Finish">runs on the main thread after <paramref name="Prepare"/>; none when prepare gives the asset</param>
internal sealed record AssetLoader(Type AssetType, Func<AssetData, object> Prepare, Func<object, AssetData, object>? Finish, string[] Extensions)
{
    public object Load(AssetData data)
    {
        var prepared = Prepare(data);
        return Finish is null ? prepared : Finish(prepared, data);
    }

    /// <summary>The main-thread step of a background load.</summary>
    public object FinishLoad(object prepared, AssetData data)
    {
        if (Finish is null) return prepared;
        using var _ = FrameProfiler.AssetLoadMarker.Auto();
        return Finish(prepared, data);
    }
}
