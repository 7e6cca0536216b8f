/*
 * Loads assets from the packages by path and turns object templates into live scene objects.
 * Direct loads go through AssetCache, while the single-asset preloads ask the package manager
 * itself to load in the background. LoadAndInstance is the base of its overloads: it resolves the
 * channel variant, instantiates, attaches the destroy hook, localizes and raises the init event,
 * and the overloads then set parent or name. PreloadGroupAssets loads a whole group and counts
 * finished assets per group, so that a caller can compare loaded with total. Audio paths need
 * EnsureAudioLoader to run before the load.
 */
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Catalogue;
using Kv.Packages.Loading;
using Kv.Toolkit;

namespace Kv.Client.Update;

public partial class KvVersionManager
{
    private const string TemplateExtension = "." + EngineAssetLoaders.TemplateExtension;

    public static Texture? LoadTexture(string path)
    {
        // A path the packages do not list gives none here instead of reaching the loader.
        if (!Contains(path))
            return null;
        return AssetCache.Instance.Load(path, typeof(Texture2D)).Asset as Texture;
    }

    /// <summary>
    /// Unlike LoadTexture, this throws when the asset is of another kind, so callers never receive
    /// null.
    /// </summary>
    public static string LoadTextAsset(string path) =>
        (AssetCache.Instance.Load(path, typeof(TextAsset)).Asset as TextAsset)?.Text
        ?? throw new PackageException($"'{path}' is not a text asset");

    public static byte[] LoadBytes(string path) =>
        (AssetCache.Instance.Load(path, typeof(TextAsset)).Asset as TextAsset)?.Bytes
        ?? throw new PackageException($"'{path}' is not a text asset");

    public static AudioClip? LoadAudioClip(string path)
    {
        path = ResolveChannelVariantPath(path);
        // The wav reader must be registered with the package manager before the load that needs
        // it.
        EnsureAudioLoader();
        return AssetCache.Instance.Load(path, typeof(AudioClip)).Asset as AudioClip;
    }

    /// <summary>The UITexture at the root of the template at path; none for a listed asset of another
    /// kind (a picture, a text, a template rooted at another widget).</summary>
    public static UITexture? LoadUITexture(string path)
    {
        // A listed path is judged by its extension, so a picture or text is refused without being
        // loaded. An unlisted path goes on to the loader.
        if (Contains(path) && PackagePath.ExtensionOf(path) != EngineAssetLoaders.TemplateExtension)
            return null;
        try
        {
            return AssetCache.Instance.Load(path, typeof(UITexture)).Asset as UITexture;
        }
        catch (ToolkitAssetLoaders.NotAUITextureException)
        {
            // The template exists but its root is another widget. Other load failures are not
            // caught and reach the caller.
            return null;
        }
    }

    /// <summary>Starts a background load that warms the package manager's cache; nothing keeps its handle.</summary>
    public static void PreloadAudioClip(string path)
    {
        path = ResolveChannelVariantPath(path);
        EnsureAudioLoader();
        Packages?.LoadAsync(path, typeof(AudioClip));
    }

    public static void PreloadObject(string path) => Packages?.LoadAsync(path, typeof(object));

    public static void PreloadUITexture(string path)
    {
        Packages?.LoadAsync(path, typeof(UITexture));
        // The first call only warms the asset; this one also builds an inactive instance from it.
        PreloadHiddenInstance(path, typeof(UITexture));
    }

    /// <summary>Loads in the background and instantiates the result inactive and localized, so that its
    /// first real use is quick. The instance gets no destroy hook and raises no event.</summary>
    public static void PreloadHiddenInstance(string path, Type type)
    {
        path = ResolveChannelVariantPath(path);
        if (Packages is not { } packages)
            return;
        var operation = packages.LoadAsync(path, type);
        operation.Completed += _ =>
        {
            // A failed load leaves no asset, and the preload then ends quietly.
            if (operation.Handle?.Asset is not { } asset)
                return;
            // A template needs a resolver for the assets it names, so it has its own path; a
            // component is copied through the object that owns it. An asset of another kind has
            // nothing to instantiate.
            SceneObject? instance = asset switch
            {
                ObjectTemplate template => InstantiateHidden(template, packages),
                Component component => Instantiation.Instantiate(component.SceneObject),
                SceneObject prototype => Instantiation.Instantiate(prototype),
                _ => null,
            };
            if (instance is null)
                return;
            // Copies of components and prototypes are switched off here; an instance made from a
            // template was already created inactive.
            instance.SetActive(false);
            LocalizationManager.ChangeGameObjectLanuage(path, instance, LocalizationManager.GetPlayerLanguageShort());
        };
    }

    private static SceneObject InstantiateHidden(ObjectTemplate template, PackageManager packages)
    {
        var resolver = new PackageAssetResolver(packages);
        var instance = template.Instantiate(null, resolver, active: false);
        // Not the cache's hook: only the assets the template named are given back with the object.
        instance.AddComponent<DestroyBehaviour>().resolver = resolver;
        return instance;
    }

    /// <summary>Loads the asset at path as a T from the packages; none when it is missing, fails to
    /// load or is of another type.</summary>
    public static T? LoadAssetSync<T>(string path) where T : class
    {
        // Cleared first, so that a message from an earlier call is not taken for this one's. A
        // missing package manager, an empty path or an asset of another type gives none and leaves
        // this null.
        LastLoadFailure = null;
        if (Packages is null || string.IsNullOrEmpty(path))
            return null;
        try
        {
            return AssetCache.Instance.Load(path, typeof(T)).Asset as T;
        }
        catch (PackageException e)
        {
            LastLoadFailure = e.Message;
            return null;
        }
    }

    /// <summary>Why the last <see cref="LoadAssetSync{T}"/> gave none, when a load failed.</summary>
    public static string? LastLoadFailure { get; private set; }

    public static SceneObject LoadAndInstance(string path)
    {
        path = ResolveChannelVariantPath(path);
        var handle = AssetCache.Instance.Load(path, typeof(object));
        if (handle.Asset is not ObjectTemplate template)
            throw new PackageException($"'{path}' is not an object template");
        var resolver = new PackageAssetResolver(Packages!);
        // Created inactive, so that the copy suffix is gone from the name before the object is
        // activated.
        var instance = template.Instantiate(null, resolver, active: false);
        instance.Name = instance.Name.Replace(Instantiation.CopySuffix, string.Empty, StringComparison.Ordinal);
        instance.SetActive(true);
        // The resolver is stored on the hook to tie the assets named by the template to the
        // object's lifetime.
        AttachDestroyHook(instance, path).resolver = resolver;
        LocalizationManager.ChangeGameObjectLanuage(path, instance, LocalizationManager.GetPlayerLanguageShort());
        RaiseInitCallBack(path, instance);
        return instance;
    }

    public static SceneObject LoadAndInstance(string path, Transform parent)
    {
        var instance = LoadAndInstance(path);
        Place(instance, parent);
        // The inner call has already raised this once, before the parent was set, so a handler is
        // called twice for one instance; the second call sees it placed.
        RaiseInitCallBack(path, instance);
        return instance;
    }

    public static SceneObject LoadAndInstance(string path, string name)
    {
        var instance = LoadAndInstance(path);
        // A null or empty name keeps the one the template gave.
        if (!string.IsNullOrEmpty(name))
            instance.Name = name;
        RaiseInitCallBack(path, instance);
        return instance;
    }

    public static SceneObject LoadAndInstance(string path, string name, Transform parent)
    {
        var instance = LoadAndInstance(path);
        Place(instance, parent);
        if (!string.IsNullOrEmpty(name))
            instance.Name = name;
        RaiseInitCallBack(path, instance);
        return instance;
    }

    private static void Place(SceneObject instance, Transform parent)
    {
        // The parent is set first, so the position and scale below are relative to it. The local
        // rotation is not reset.
        instance.Transform.SetParent(parent, keepWorldPose: false);
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    public static DestroyBehaviour AttachDestroyHook(SceneObject gameObject, string path)
    {
        var hook = gameObject.GetComponent<DestroyBehaviour>();
        // A hook that is already there is returned as it is and keeps its assetPath; only a new
        // one takes the given path.
        if (hook is null)
        {
            hook = gameObject.AddComponent<DestroyBehaviour>();
            hook.assetPath = path;
        }
        return hook;
    }

    /// <summary>Plays the clip under animationKey on the object's animation, loading it from animationPath
    /// the first time the key is asked for; ignoreTimeScale plays it on real time.</summary>
    public static void PlayAnimation(SceneObject obj, string animationKey, string animationPath, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var animation = obj.GetComponent<Animation>() ?? obj.AddComponent<Animation>();
        if (animation.GetClip(animationKey) is null)
        {
            var path = ResolveChannelVariantPath(animationPath);
            // If the asset is not an animation clip nothing is added, and Play is still called
            // with the key.
            if (AssetCache.Instance.Load(path, typeof(AnimationClip)).Asset is AnimationClip clip)
                animation.AddClip(clip, animationKey);
        }
        // The engine's animation runs on real time itself when asked to; no separate driver is needed.
        if (ignoreTimeScale)
            animation.UseUnscaledTime = true;
        animation.Play(animationKey);
    }

    public static void PreloadGroupAssets(string group, IReadOnlyCollection<string>? excludePaths)
    {
        if (group is null || !groupTable.ContainsKey(group) || Packages is not { } packages)
            return;
        // Reset before the scan, so a group with nothing to preload reports a total of 0, not the
        // figure of an earlier run.
        preloadTotals[group] = 0;
        var table = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var path in packages.GetAssetPathsOfGroups([group]))
        {
            if (excludePaths is not null && excludePaths.Contains(path))
                break;
            // The loaders' rule (first dot of the file name): a dot in a folder name must not hide the asset's kind.
            Type? type = PackagePath.ExtensionOf(path) switch
            {
                "" => null,
                "wav" or "ogg" or "mp3" or "aiff" => typeof(AudioClip),
                EngineAssetLoaders.TemplateExtension => typeof(object),
                "txt" => typeof(TextAsset),
                _ => null,
            };
            // Paths without a type are left out of the total. TryAdd keeps a repeated path from
            // being counted twice, so the total equals the number of loads started.
            if (type is not null)
                table.TryAdd(path, type);
        }
        if (table.Count == 0)
            return;
        preloadTotals[group] = table.Count;
        // Both counters must be in place before the first load starts, because
        // OnPreloadAssetLoaded logs an error for a group without an entry.
        preloadLoadedCounts[group] = 0;
        if (table.ContainsValue(typeof(AudioClip)))
            EnsureAudioLoader();
        foreach (var (path, type) in table)
            AssetCache.Instance.PreloadAsync(path, type, group, OnPreloadAssetLoaded);
    }

    private static void OnPreloadAssetLoaded(AssetHandle handle, string group)
    {
        // Adds one per finished asset; with 3 assets in the table, three callbacks bring the count
        // from 0 to 3.
        if (preloadLoadedCounts.TryGetValue(group, out var count))
            preloadLoadedCounts[group] = count + 1;
        else
            AppLogger.Error("A preloaded asset " + handle.Path + " belongs to no counted group " + group);
    }

    /// <summary>
    /// A group that was not preloaded gives 0, the same as one with nothing to load.
    /// </summary>
    public static int GetPreloadTotal(string group) => preloadTotals.GetValueOrDefault(group);

    public static int GetPreloadLoaded(string group) => preloadLoadedCounts.GetValueOrDefault(group);

    public static void ReleaseCachedAssets()
    {
        // The configuration cache holds its own references, so it is emptied first; otherwise
        // GetConfig would go on handing out assets the asset cache has released.
        KvGameConfig.Instance?.ClearCache();
        AssetCache.Instance.ReleaseCachedAssets();
    }

    private static void EnsureAudioLoader()
    {
        // Registers once per package manager, and does nothing while there is none, so callers can
        // run it before each audio load.
        if (Packages is { } packages && !audioLoaderRegistered.Contains(packages))
        {
            packages.Loaders.Register(data => WavFile.Read(data.Bytes, Path.GetFileNameWithoutExtension(data.Path)), true, "wav");
            audioLoaderRegistered.Add(packages);
        }
    }

    /// <summary>
    /// The managers that already have the wav reader. Keyed by manager and not a single flag, so a
    /// manager created later gets its own registration.
    /// </summary>
    private static readonly HashSet<PackageManager> audioLoaderRegistered = new();
}
