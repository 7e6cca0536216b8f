namespace Kv.Engine;

/// <summary>One curve of a clip: which property of which object it drives.</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, Type componentType, string property, AnimationCurve curve)
    {
        Path = path ?? string.Empty;
        ComponentType = componentType ?? throw new ArgumentNullException(nameof(componentType));
        Property = string.IsNullOrEmpty(property) ? throw new ArgumentException("a curve needs a property name", nameof(property)) : property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    /// <summary>Child path from the animated object ("" is the object itself, "a/b" a descendant).</summary>
    public string Path { get; }

    /// <summary>The component type on that object (Transform, a renderer, a widget...).</summary>
    public Type ComponentType { get; }

    /// <summary>
    /// SceneObject: "active" (shown above 0.5).
    /// Transform: "localPosition.x", "localScale.y", "localEulerAngles.z" (and the other axes).
    /// Renderer: "material.NAME" (a float) or "material.NAME.r|g|b|a|x|y|z|w" (a colour or vector part).
    /// Any other component: a float, int or bool property or field by name, or "NAME.PART" for a
    /// part of a Color, Vector2, Vector3 or Vector4 member.
    /// </summary>
    public string Property { get; }

    public AnimationCurve Curve { get; }
}

/// <summary>
/// A clip of the legacy animation component: curves on transform, widget (any component) and
/// material properties over a length in seconds.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> curves = new();
    private string name;
    private float? length;

    public AnimationClip(string name = "Clip") => this.name = name ?? string.Empty;

    public override string Name { get => name; set => name = value ?? string.Empty; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public float FrameRate { get; set; } = 30f;

    /// <summary>The time of the last key of any curve, unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } fixedLength) return fixedLength;
            float end = 0f;
            foreach (var c in curves)
                if (c.Curve.Length > 0) end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            return end;
        }
        set => length = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "length cannot be negative") : value;
    }

    /// <summary>Adds or replaces the curve of one property; a null curve removes it.</summary>
    public void SetCurve(string path, Type componentType, string property, AnimationCurve? curve)
    {
        curves.RemoveAll(c => c.Path == (path ?? string.Empty) && c.ComponentType == componentType && c.Property == property);
        if (curve is not null) curves.Add(new ClipCurve(path ?? string.Empty, componentType, property, curve));
    }

    public void ClearCurves() => curves.Clear();

    internal override void DestroyCore() => destroyed = true;
}
