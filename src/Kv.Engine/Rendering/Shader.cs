namespace Kv.Engine;

/// <summary>A shader by name. Every backend draws with its own unlit program; the name and the
/// default render queue are what the engine and the client look at.</summary>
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

    /// <summary>The unlit, alpha-blended default.</summary>
    public static Shader Default => Find("Unlit/Transparent")!;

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
