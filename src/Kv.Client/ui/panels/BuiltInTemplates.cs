using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The object templates of the app's built-in resources (loading view, tips dialog,
/// network-detection panel, UI root), read from the built-in resource folder and kept once read.</summary>
public static class BuiltInTemplates
{
    public const string Extension = ".tpl";
    private static readonly Dictionary<string, ObjectTemplate> cache = new(StringComparer.Ordinal);

    static BuiltInTemplates()
    {
        TemplateTypes.Register<KvTipsView>(nameof(KvTipsView));
        TemplateTypes.Register<KvLoadingView>(nameof(KvLoadingView));
        TemplateTypes.Register<KvNetWorkDetectionView>(nameof(KvNetWorkDetectionView));
    }

    /// <summary>The template at the resource path (relative, without extension); none when the file is missing.
    /// A file that is no valid template throws.</summary>
    public static ObjectTemplate? Load(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath))
            return null;
        if (cache.TryGetValue(resourcePath, out var template))
            return template;
        var root = Path.GetFullPath(BuiltInResources.Root);
        var file = Path.GetFullPath(Path.Combine(root, resourcePath + Extension));
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            return null;
        template = ObjectTemplate.Load(file);
        cache[resourcePath] = template;
        return template;
    }

    /// <summary>Instantiates the template under the parent with local position zero and scale one, active.</summary>
    public static SceneObject? Instantiate(string resourcePath, SceneObject? parent)
    {
        var template = Load(resourcePath);
        if (template is null)
            return null;
        var instance = template.Instantiate(parent?.Transform, null, active: false);
        instance.Name = template.Name;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.SetActive(true);
        return instance;
    }

    internal static void ClearCache() => cache.Clear();
}
