using System.Numerics;

namespace Kv.Engine;

public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis.</summary>
    Directional,
    /// <summary>From the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light for materials of the lit shaders (names beginning "Lit"). Lighting is per vertex:
/// the ambient colour plus each active light's Lambert term.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Live = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>The light every lit surface gets without any light.</summary>
    public static Color Ambient { get; set; } = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>Active lights, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> Active
    {
        get
        {
            Live.RemoveAll(static l => !l.IsAlive);
            return Live;
        }
    }

    protected internal override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>The light reaching a surface point with the given world normal (ambient included, alpha 1).</summary>
    public static Vector3 Shade(Vector3 position, Vector3 normal)
    {
        var a = Ambient;
        var sum = new Vector3(a.R, a.G, a.B);
        var lights = Active;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            Vector3 toLight;
            float strength = light.Intensity;
            if (light.Type == LightType.Directional)
            {
                toLight = -light.Transform.Forward;
            }
            else
            {
                var offset = light.Transform.Position - position;
                float distance = offset.Length();
                if (distance >= light.Range || distance < 1e-6f) continue;
                toLight = offset / distance;
                strength *= 1f - distance / light.Range;
            }
            float lambert = Vector3.Dot(normal, toLight);
            if (lambert <= 0) continue;
            sum += new Vector3(light.Color.R, light.Color.G, light.Color.B) * (lambert * strength);
        }
        return Vector3.Clamp(sum, Vector3.Zero, Vector3.One);
    }

    /// <summary>Whether a shader is one of the lit ones.</summary>
    public static bool IsLit(Shader? shader) => shader is not null && shader.Name.StartsWith("Lit", StringComparison.Ordinal);
}
