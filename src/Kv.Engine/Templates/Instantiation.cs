/*
 * Copies a live object tree in two passes that share a map from each original to its copy.
 * CopyTree creates all objects and components and fills the map; Instantiate then copies the
 * fields through CopyValue, which looks references up in that map. The copied root stays inactive
 * until its fields and parent are set, and is destroyed if a step fails. The other overloads build
 * on the first one.
 */
using System.Collections;
using System.Reflection;

namespace Kv.Engine;

/// <summary>
/// Copies of live objects. A copy carries the template-visible fields of every component;
/// references to objects and components inside the copied tree point at their copies, references
/// outside stay as they were. Lists, arrays, curves and [Serializable] records are copied; other
/// objects (assets) are shared.
/// </summary>
public static class Instantiation
{
    /// <summary>Appended to the name of every new copy and template instance.</summary>
    public const string CopySuffix = "(copy)";

    public static SceneObject Instantiate(SceneObject source, Transform? parent = null)
    {
        if (!EngineObject.Alive(source)) throw new ArgumentException("cannot copy a destroyed object", nameof(source));
        // Keys are compared by identity, so two originals stay apart even if their class overrides
        // Equals.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var copy = CopyTree(source, null, map, pairs);
        copy.Name = source.Name + CopySuffix;
        try
        {
            // Starts only when the whole tree exists, so a field may refer to an object that comes
            // later in the tree.
            foreach (var (from, to) in pairs)
            {
                // Index 0 is the transform, whose pose CopyTree has already copied.
                for (int i = 1; i < from.components.Count; i++)
                {
                    var original = from.components[i];
                    // An original that CopyTree skipped has no entry in the map and nothing to
                    // fill.
                    if (original.destroyed || !map.TryGetValue(original, out var mapped)) continue;
                    foreach (var field in TemplateMembers.For(original.GetType()).Values)
                        field.SetValue(mapped, CopyValue(field.GetValue(original), map, 0));
                    // The enabled state is carried over separately, and only when it is off.
                    if (original is Behaviour ob && mapped is Behaviour mb && !ob.EnabledFlag) mb.Enabled = false;
                }
            }
            // The local pose is kept, so the copy sits relative to the new parent as the source
            // does to its own.
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            // Comes last because activation runs the creation hooks, which may read fields and
            // parent. A copy of an inactive source stays inactive.
            copy.SetActive(source.ActiveSelf);
        }
        catch
        {
            EngineObject.DestroyNow(copy);
            throw;
        }
        return copy;
    }

    public static SceneObject Instantiate(SceneObject source, Transform? parent, System.Numerics.Vector3 localPosition, System.Numerics.Quaternion localRotation)
    {
        // The given pose is local to the parent and replaces the one copied from the source, once
        // the copy is complete and activated.
        var copy = Instantiate(source, parent);
        copy.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        return copy;
    }

    /// <summary>Copies the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var source = component.SceneObject;
        var copy = Instantiate(source, parent);
        int index = source.components.IndexOf(component);
        return (T)copy.components[index];
    }

    /// <summary>
    /// Creates the object, its components and its children recursively, without template fields. A
    /// null parent marks the root of the copy.
    /// </summary>
    private static SceneObject CopyTree(SceneObject from, SceneObject? parent, Dictionary<EngineObject, EngineObject> map,
        List<(SceneObject, SceneObject)> pairs)
    {
        var to = new SceneObject(from.Name);
        // Holding the root inactive keeps the whole tree below it inactive, so children can take
        // their own flags right away.
        if (parent is null) to.SetActive(false);
        else
        {
            to.Transform.SetParent(parent.Transform, keepWorldPose: false);
            if (!from.ActiveSelf) to.SetActive(false);
        }
        to.Layer = from.Layer;
        to.Transform.SetLocalPositionAndRotation(from.Transform.LocalPosition, from.Transform.LocalRotation);
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        // The transform comes with the new object and is not covered by the component loop, so it
        // needs its own entry for references to it.
        map[from.Transform] = to.Transform;
        pairs.Add((from, to));
        for (int i = 1; i < from.components.Count; i++)
        {
            var original = from.components[i];
            if (original.destroyed) continue;
            var component = (Component)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
            World.AttachQuietly(to, component);
            map[original] = component;
        }
        foreach (var child in from.Transform.children.ToArray())
            if (!child.destroyed) CopyTree(child.SceneObject, to, map, pairs);
        return to;
    }

    /// <summary>
    /// Engine objects are the only values tracked in the map: a list or record reached through two
    /// fields becomes two separate copies.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        // Stops endless recursion when records refer to each other in a circle. A field's value
        // has depth 0 and each nesting adds 1, so values from depth 33 on are shared with the
        // original.
        if (value is null || depth > 32) return value;
        switch (value)
        {
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case AnimationCurve curve:
                return curve.Copy();
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // List and Dictionary are matched by exact generic type ahead of the record test; a
        // subclass falls through to that test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            // Only the values are copied; keys are reused as they are.
            foreach (DictionaryEntry entry in (IDictionary)value) dictionary[entry.Key] = CopyValue(entry.Value, map, depth + 1);
            return dictionary;
        }
        // A struct counts as a record if it has template fields and lies outside System and
        // System.Numerics, so a Vector3 is returned whole. A class needs [Serializable] and a
        // parameterless constructor; otherwise the instance is shared.
        bool isRecord = type.IsValueType ? type.Namespace is not ("System" or "System.Numerics") && TemplateMembers.For(type).Count > 0
            : type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        if (!isRecord) return value;
        // A struct is filled in its own box and keeps its other fields; a class starts from its
        // constructor and receives only the template-visible ones.
        var record = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in TemplateMembers.For(type).Values)
            field.SetValue(record, CopyValue(field.GetValue(value), map, depth + 1));
        return record;
    }
}
