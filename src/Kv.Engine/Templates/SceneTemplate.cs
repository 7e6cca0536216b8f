using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// A scene file: {"scene": name, "objects": [object nodes]} with the same node format as
/// <see cref="ObjectTemplate"/>; reference paths start with a root object's name.
/// </summary>
public sealed class SceneTemplate
{
    private readonly JsonElement[] roots;

    private SceneTemplate(string name, JsonElement[] roots, string source)
    {
        Name = name;
        this.roots = roots;
        Source = source;
    }

    public string Name { get; }
    public string Source { get; }

    public static SceneTemplate Parse(string json, string source = "scene")
    {
        var element = TemplateJson.ParseRoot(json, source);
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("scene", out var name) || name.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"{source}: a scene file is {{\"scene\": name, \"objects\": [...]}}");
        var objects = element.TryGetProperty("objects", out var list) ? list : default;
        if (objects.ValueKind is not (JsonValueKind.Array or JsonValueKind.Undefined))
            throw new TemplateFormatException($"{source}: objects must be a list");
        var roots = objects.ValueKind == JsonValueKind.Array ? objects.EnumerateArray().ToArray() : [];
        return new SceneTemplate(name.GetString()!, roots, source);
    }

    public static SceneTemplate Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Creates the scene's objects in the active scene, in file order.</summary>
    public IReadOnlyList<SceneObject> Build(IAssetResolver? assets = null) =>
        TemplateBuilder.Build(roots, relativeToSingleRoot: false, null, assets, Source);

    /// <summary>Registers this scene under its name so <see cref="Scenes.Load"/> builds it.</summary>
    public void Register(IAssetResolver? assets = null) => Scenes.Register(Name, _ => Build(assets));
}
