/*
 * Binds one animation curve to a float on a live component through a pair of closures, one reading
 * and one writing. Resolve walks the curve's path and picks the route: active flag, transform,
 * material or reflected member; null means the curve has nothing to drive. To blend, a caller runs
 * Reset, then Add for each contributing state, then Commit, while Set writes at once without
 * blending. Vector members are addressed by a last part such as "x", which Split and AxisIndex
 * turn into an index for Get and With.
 */
using System.Numerics;
using System.Reflection;

namespace Kv.Engine;

/// <summary>
/// One animated property of one live component, resolved once from a clip curve: reads and
/// writes a float through the fastest route (transform and material properties directly, other
/// components by reflection). Weighted values of several states are gathered, then written once.
/// </summary>
internal sealed class AnimatedProperty
{
    /// <summary>
    /// Kept for the liveness check: once this component is destroyed, Commit and Set do nothing.
    /// </summary>
    private readonly Component component;
    private readonly Func<float> read;
    private readonly Action<float> write;
    /// <summary>
    /// Sum of value times weight since Reset, not yet divided by the total weight.
    /// </summary>
    private float sum;
    private float weight;
    internal int touchedFrame = -1;

    private AnimatedProperty(Component component, Func<float> read, Action<float> write)
    {
        this.component = component;
        this.read = read;
        this.write = write;
    }

    public bool IsLive => EngineObject.Alive(component);

    /// <summary>The component written, with the property's name: curves of different clips on the
    /// same property share one binding so their weights blend.</summary>
    public (Component Component, string Property) Key { get; private set; }

    public void Reset()
    {
        sum = 0f;
        weight = 0f;
    }

    public void Add(float value, float w)
    {
        sum += value * w;
        weight += w;
    }

    /// <summary>Writes the blend; where the weights add up to less than one the current value fills in.</summary>
    public void Commit()
    {
        // With no weight the property stays untouched, so values set by other code survive while
        // no state drives it.
        if (weight <= 0f || !IsLive) return;
        // From 1 upwards this is the weighted mean: values 2 and 4 at weight 1 each give 6 / 2 =
        // 3. Below 1 the current value takes the rest: 8 at weight 0.25 over a current 4 gives 4 *
        // 0.75 + 2 = 5.
        if (weight >= 1f) write(sum / weight);
        else write(read() * (1f - weight) + sum);
    }

    public void Set(float value)
    {
        if (IsLive) write(value);
    }

    public static AnimatedProperty? Resolve(Transform root, ClipCurve curve)
    {
        var property = ResolveCore(root, curve);
        // Set here for every route, so that ResolveCore and its helpers need not know about the
        // key.
        if (property is not null) property.Key = (property.component, curve.Property);
        return property;
    }

    private static AnimatedProperty? ResolveCore(Transform root, ClipCurve curve)
    {
        // An empty path means the root itself.
        var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        if (target is null) return null;
        if (curve.ComponentType == typeof(SceneObject) && curve.Property == "active")
        {
            var obj = target.SceneObject;
            // A float stands for the flag: above 0.5 is active, so blending two states switches
            // only once one of them outweighs the other. The binding is tied to the target's
            // transform, and its liveness follows that.
            return new AnimatedProperty(target, () => obj.ActiveSelf ? 1f : 0f, v => obj.SetActive(v > 0.5f));
        }
        if (curve.ComponentType == typeof(Transform) || curve.ComponentType == typeof(SceneObject))
            return ForTransform(target, curve.Property);
        var component = target.SceneObject.GetComponent(curve.ComponentType);
        if (component is null) return null;
        // The prefix is cut off, so "material.tint.r" reaches ForMaterial as "tint.r". A
        // renderer's other properties are treated as ordinary members.
        if (component is Renderer renderer && curve.Property.StartsWith("material.", StringComparison.Ordinal))
            return ForMaterial(renderer, curve.Property["material.".Length..]);
        return ForMember(component, curve.Property);
    }

    private static AnimatedProperty? ForTransform(Transform t, string property)
    {
        var (member, axis) = Split(property);
        int index = AxisIndex(axis);
        // Transform curves drive one axis at a time, so a name without an axis, or with "w" or
        // "a", is refused.
        if (index < 0 || index > 2) return null;
        return member switch
        {
            "localPosition" or "position" => new AnimatedProperty(t, () => Get(t.LocalPosition, index), v => t.LocalPosition = With(t.LocalPosition, index, v)),
            "localScale" or "scale" => new AnimatedProperty(t, () => Get(t.LocalScale, index), v => t.LocalScale = With(t.LocalScale, index, v)),
            "localEulerAngles" or "localEulerAnglesRaw" or "rotation" => EulerProperty(t, index),
            _ => null,
        };
    }

    /// <summary>
    /// Reading returns the angles held here, not ones computed back from the rotation, so a key of
    /// 370 reads back as 370 rather than 10.
    /// </summary>
    private static AnimatedProperty EulerProperty(Transform t, int index)
    {
        // Euler curves are kept as set, so angles beyond 360 and negative ones animate as keyed.
        var euler = t.LocalEulerAngles;
        return new AnimatedProperty(t, () => Get(euler, index), v =>
        {
            euler = With(euler, index, v);
            t.LocalRotation = RotationMath.Euler(euler);
        });
    }

    private static AnimatedProperty? ForMaterial(Renderer renderer, string property)
    {
        var (name, part) = Split(property);
        // Without a dot the property is a plain float. The material is fetched at each call, so
        // replacing it on the renderer needs no new binding; while there is none, reads give 0 and
        // writes do nothing.
        if (part.Length == 0)
            return new AnimatedProperty(renderer, () => renderer.Material?.GetFloat(name) ?? 0f, v => renderer.Material?.SetFloat(name, v));
        int index = AxisIndex(part);
        if (index < 0) return null;
        // A vector the material does not have yet starts from ones: writing 0.2 to "r" gives (0.2,
        // 1, 1, 1), so the other channels do not drop to zero.
        return new AnimatedProperty(renderer,
            () => renderer.Material is { } m ? Get(m.GetVector(name), index) : 0f,
            v => { if (renderer.Material is { } m) m.SetVector(name, With(m.HasProperty(name) ? m.GetVector(name) : Vector4.One, index, v)); });
    }

    /// <summary>
    /// Looks up a property first, then a field, public or not, on the component's runtime type. A
    /// property must be both readable and writable, because blending and single-axis writes read
    /// the old value first.
    /// </summary>
    private static AnimatedProperty? ForMember(Component component, string property)
    {
        var (name, part) = Split(property);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = component.GetType();
        var prop = type.GetProperty(name, flags);
        var field = prop is null ? type.GetField(name, flags) : null;
        Type? memberType = prop?.PropertyType ?? field?.FieldType;
        if (memberType is null || (prop is not null && (!prop.CanRead || !prop.CanWrite))) return null;
        object? Read() => prop is not null ? prop.GetValue(component) : field!.GetValue(component);
        void Write(object? value)
        {
            if (prop is not null) prop.SetValue(component, value);
            else field!.SetValue(component, value);
        }
        if (part.Length == 0)
        {
            if (memberType == typeof(float)) return new AnimatedProperty(component, () => (float)Read()!, v => Write(v));
            // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
            if (memberType == typeof(int)) return new AnimatedProperty(component, () => (int)Read()!, v => Write((int)MathF.Round(v)));
            if (memberType == typeof(bool)) return new AnimatedProperty(component, () => (bool)Read()! ? 1f : 0f, v => Write(v > 0.5f));
            return null;
        }
        int index = AxisIndex(part);
        if (index < 0) return null;
        // Struct members come back as boxed copies, so each write reads the whole value, changes
        // one part and stores it again; the other parts keep their current values.
        if (memberType == typeof(Color))
            return new AnimatedProperty(component, () => Get((Vector4)(Color)Read()!, index), v => Write((Color)With((Vector4)(Color)Read()!, index, v)));
        if (memberType == typeof(Vector4))
            return new AnimatedProperty(component, () => Get((Vector4)Read()!, index), v => Write(With((Vector4)Read()!, index, v)));
        // The index limits here and for Vector2 make a part the type lacks, such as "w" on a
        // Vector3, fall through to null.
        if (memberType == typeof(Vector3) && index < 3)
            return new AnimatedProperty(component, () => Get((Vector3)Read()!, index), v => Write(With((Vector3)Read()!, index, v)));
        if (memberType == typeof(Vector2) && index < 2)
            return new AnimatedProperty(component, () => index == 0 ? ((Vector2)Read()!).X : ((Vector2)Read()!).Y,
                v => { var p = (Vector2)Read()!; if (index == 0) p.X = v; else p.Y = v; Write(p); });
        return null;
    }

    /// <summary>
    /// Cuts at the last dot: "offset.x" gives ("offset", "x"), "a.b.c" gives ("a.b", "c") and
    /// "speed" gives ("speed", "").
    /// </summary>
    private static (string Member, string Part) Split(string property)
    {
        int dot = property.LastIndexOf('.');
        return dot < 0 ? (property, string.Empty) : (property[..dot], property[(dot + 1)..]);
    }

    /// <summary>
    /// Colour and axis letters share indices, so "r" also selects x. Anything else, the empty part
    /// included, gives -1, which callers must refuse.
    /// </summary>
    private static int AxisIndex(string part) => part switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    /// <summary>
    /// Any index other than 0 or 1 reads Z, so callers have to rule out 3 and -1 beforehand.
    /// </summary>
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static float Get(Vector4 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : i == 2 ? v.Z : v.W;

    /// <summary>
    /// The vector is passed by value: the caller's copy stays as it was, and only the returned one
    /// carries the change.
    /// </summary>
    private static Vector3 With(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
        return v;
    }

    private static Vector4 With(Vector4 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else if (i == 2) v.Z = value; else v.W = value;
        return v;
    }
}
