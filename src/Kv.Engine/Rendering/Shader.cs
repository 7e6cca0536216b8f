namespace Kv.Engine;

/// <summary>A shader by name. A shader with a <see cref="Program"/> is drawn with it by backends
/// that run programs; any other is drawn unlit. The name and the default render queue are what the
/// engine and the client look at.</summary>
public sealed class Shader
{
    public const int BackgroundQueue = 1000;
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public int RenderQueue { get; }

    /// <summary>The shader's own program; null draws unlit.</summary>
    public ShaderProgram? Program { get; private set; }

    /// <summary>Gives the shader of that name its program (made on first use, as by <see cref="Find"/>).</summary>
    public static Shader Define(string name, ShaderProgram program)
    {
        ArgumentNullException.ThrowIfNull(program);
        var shader = Find(name) ?? throw new ArgumentException("A shader needs a name.", nameof(name));
        shader.Program = program;
        return shader;
    }

    // Widgets without a shader of their own ask for the default several times per widget and frame.
    private static Shader? defaultShader;

    /// <summary>The unlit, alpha-blended default.</summary>
    public static Shader Default => Volatile.Read(ref defaultShader) ?? (defaultShader = Find("Unlit/Transparent")!);

    /// <summary>The shader of that name (made on first use); null for an empty name.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var shader))
            {
                int queue = name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Particle", StringComparison.OrdinalIgnoreCase)
                    ? TransparentQueue : GeometryQueue;
                Known[name] = shader = new Shader(name, queue);
            }
            return shader;
        }
    }

    public override string ToString() => Name;
}
