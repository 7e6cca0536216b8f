/*
 * Turns parsed JSON nodes into live scene objects for object templates and scenes. Build lets
 * CreateTree walk each root, recording every object in the built list and the first one at each
 * path in byPath. ApplyComponents then goes over the same nodes again to fill the fields, finding
 * referenced objects through byPath. Build activates the roots last, and destroys them if anything
 * throws, so a caller gets the complete list or an exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// Builds scene objects from template nodes in three passes: the object tree with quietly attached
/// components, then the fields (so references inside the template find their objects), then
/// activation, which runs the creation hooks with every field already set.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Path is the label used in error messages, not the key in byPath. Active is the node's own
    /// flag, which Build applies to roots only.
    /// </summary>
    private sealed record Built(SceneObject Object, JsonElement Node, string Path, bool Active, bool IsRoot);

    /// <summary>Builds the nodes as roots; with a single root, paths are relative to it ("" is the root),
    /// else each path starts with its root's name.</summary>
    public static List<SceneObject> Build(IReadOnlyList<JsonElement> roots, bool relativeToSingleRoot, Transform? parent,
        IAssetResolver? assets, string source, string rootNameSuffix = "", bool? rootActive = null)
    {
        var built = new List<Built>();
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var results = new List<SceneObject>();
        try
        {
            foreach (var node in roots)
            {
                // With "" the child "Handle" of root "Door" gets the key "Handle"; with null the
                // root is keyed by name and the child becomes "Door/Handle".
                var root = CreateTree(node, null, relativeToSingleRoot ? "" : null, built, byPath, source);
                results.Add(root);
            }

            // Created after all roots exist, so one scene object can refer to another further down
            // the file. An unknown path gives the reader null.
            var reader = new ValueReader(assets, path => byPath.GetValueOrDefault(Normalize(path)));
            foreach (var b in built) ApplyComponents(b, reader, source);

            foreach (var root in results)
            {
                // The paths in byPath were fixed in CreateTree, so references keep using the
                // template's name without the suffix.
                root.Name += rootNameSuffix;
                if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            }
            // Children took their own flags at creation; roots were held inactive until now.
            foreach (var b in built)
                if (b.IsRoot) b.Object.SetActive(rootActive ?? b.Active);
            return results;
        }
        catch
        {
            // Goes over built and not results: a root enters built as soon as its object exists,
            // but enters results only when its whole tree is done.
            foreach (var b in built)
                if (b.IsRoot) EngineObject.DestroyNow(b.Object);
            throw;
        }
    }

    /// <summary>
    /// Brings a reference path into the form of the byPath keys: "/Arm/Hand/" becomes "Arm/Hand",
    /// and "." becomes "", the key of a single root.
    /// </summary>
    private static string Normalize(string path)
    {
        var trimmed = path.Trim('/');
        return trimmed == "." ? "" : trimmed;
    }

    /// <summary>
    /// Creates one node's object and components, then recurses into its children. The path is this
    /// object's key in byPath, or null for a root keyed by its name.
    /// </summary>
    private static SceneObject CreateTree(JsonElement node, SceneObject? parent, string? path, List<Built> built,
        Dictionary<string, SceneObject> byPath, string source)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{source}: an object node must be a JSON object");
        var name = node.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String
            ? nameValue.GetString()! : "Object";
        var where = $"{source}:{(string.IsNullOrEmpty(path) ? name : path)}";
        var ownPath = path ?? name;

        var obj = new SceneObject(name);
        // Only a literal false switches the object off; a missing flag or another value leaves it
        // active.
        bool active = !node.TryGetProperty("active", out var activeValue) || activeValue.ValueKind != JsonValueKind.False;
        // A root waits for Build to apply its flag; a child can take its own at once because the
        // inactive root covers it.
        if (parent is null) obj.SetActive(false);
        else
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
            if (!active) obj.SetActive(false);
        }
        // The first of several siblings with the same name keeps the path; later ones are built
        // but cannot be referenced by it.
        byPath.TryAdd(ownPath, obj);
        // Recorded before the rest of the node is read, so that cleanup finds a root whose layer,
        // pose or components turn out to be malformed.
        built.Add(new Built(obj, node, where, active, parent is null));

        if (node.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.ValueKind switch
            {
                JsonValueKind.Number => layer.GetInt32(),
                JsonValueKind.String => Layers.NameToLayer(layer.GetString()) is var l and >= 0 ? l
                    : throw new TemplateFormatException($"{where}: unknown layer '{layer.GetString()}'"),
                _ => throw new TemplateFormatException($"{where}: layer must be a number or a layer name"),
            };
        }
        var t = obj.Transform;
        if (node.TryGetProperty("position", out var position)) t.LocalPosition = ReadVector3(position, where);
        if (node.TryGetProperty("rotation", out var rotation)) t.LocalRotation = ValueReader.ReadRotation(rotation, where);
        if (node.TryGetProperty("scale", out var scale)) t.LocalScale = ReadVector3(scale, where);

        if (node.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{where}: components must be a list");
            foreach (var entry in components.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                    throw new TemplateFormatException($"{where}: each component needs a \"type\" name");
                var type = TemplateTypes.Resolve(typeName.GetString()!);
                if (!typeof(Component).IsAssignableFrom(type))
                    throw new TemplateFormatException($"{where}: '{typeName.GetString()}' is not a component type");
                var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                // Components are attached in the order of their entries; ApplyComponents relies on
                // this to match them by position.
                World.AttachQuietly(obj, component);
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{where}: children must be a list");
            foreach (var child in children.EnumerateArray())
            {
                // Must follow the same naming rule as the start of CreateTree, or path and object
                // name would differ. A child that is no JSON object is rejected in the recursive
                // call.
                var childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String
                    ? cn.GetString()! : "Object";
                // The empty root path adds no slash: "Arm" under "" stays "Arm", and "Hand" below
                // it becomes "Arm/Hand".
                CreateTree(child, obj, ownPath.Length == 0 ? childName : ownPath + "/" + childName, built, byPath, source);
            }
        }
        return obj;
    }

    /// <summary>
    /// Second pass over a node's components. CreateTree has already checked that the list is an
    /// array and that each entry has a type name.
    /// </summary>
    private static void ApplyComponents(Built b, ValueReader reader, string source)
    {
        if (!b.Node.TryGetProperty("components", out var components)) return;
        int index = 1; // after the transform
        foreach (var entry in components.EnumerateArray())
        {
            // Entry 0 belongs to components[1], entry 1 to components[2], and so on; skipping an
            // entry here would shift the rest.
            var component = b.Object.components[index++];
            var where = $"{b.Path}/{entry.GetProperty("type").GetString()}";
            if (entry.TryGetProperty("fields", out var fields)) reader.Populate(component, fields, where);
            if (component is Behaviour behaviour && entry.TryGetProperty("enabled", out var enabled))
                behaviour.Enabled = enabled.ValueKind != JsonValueKind.False;
        }
    }

    private static Vector3 ReadVector3(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
            throw new TemplateFormatException($"{where}: a position or scale is [x, y, z]");
        // ToArray runs the lazy Select at once, so [1, "2", 3] fails here with the offending text
        // in the message.
        var n = value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? v.GetSingle()
            : throw new TemplateFormatException($"{where}: {v.GetRawText()} is not a number")).ToArray();
        return new Vector3(n[0], n[1], n[2]);
    }
}
