using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// A parsed object template: a tree of scene objects with their components and fields.
/// Node: {"name", "active", "layer" (index or name), "position" [x,y,z], "rotation" (Euler [x,y,z] or
/// quaternion [x,y,z,w]), "scale", "components": [{"type": registered name, "enabled", "fields": {...}}],
/// "children": [...]}. A field holding an object is {"ref": "Child/Grandchild"} (relative to the
/// template's root, "" for the root itself; "component" and "index" pick one component);
/// {"asset": "path"} goes through the asset resolver.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly JsonElement root;

    private ObjectTemplate(JsonElement root, string source)
    {
        this.root = root;
        Source = source;
        Name = root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "Object";
    }

    /// <summary>The root object's name.</summary>
    public string Name { get; }

    /// <summary>Where it was read from, for error messages.</summary>
    public string Source { get; }

    public static ObjectTemplate Parse(string json, string source = "template")
    {
        ArgumentNullException.ThrowIfNull(json);
        var element = TemplateJson.ParseRoot(json, source);
        if (element.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{source}: a template is a JSON object");
        return new ObjectTemplate(element, source);
    }

    public static ObjectTemplate Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>A new object tree, under the parent when given (keeping the template's local pose).
    /// References inside the template point at the new objects. The root's name ends with
    /// <see cref="Instantiation.CopySuffix"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null)
    {
        return TemplateBuilder.Build([root], relativeToSingleRoot: true, parent, assets, Source, Instantiation.CopySuffix)[0];
    }

    /// <summary>As <see cref="Instantiate(Transform?, IAssetResolver?)"/>, with the root's active flag
    /// given here instead of by the template (inactive instances run no hooks until activated).</summary>
    public SceneObject Instantiate(Transform? parent, IAssetResolver? assets, bool active) =>
        TemplateBuilder.Build([root], relativeToSingleRoot: true, parent, assets, Source, Instantiation.CopySuffix, active)[0];
}
