namespace Kv.Engine;

/// <summary>What the graphics context tells of itself; 0, false or empty for what it does not report.</summary>
public sealed record GraphicsCapabilities
{
    /// <summary>The facts of a renderer that has no graphics context.</summary>
    public static GraphicsCapabilities None { get; } = new();

    public string DeviceName { get; init; } = "";

    /// <summary>The context's version text.</summary>
    public string Version { get; init; } = "";

    /// <summary>Dedicated graphics memory in MB; 0 when the driver does not say.</summary>
    public int MemoryMB { get; init; }

    public bool SupportsComputeShaders { get; init; }

    public bool SupportsInstancing { get; init; }

    public bool Supports2DArrayTextures { get; init; }

    public bool SupportsAstc4x4 { get; init; }

    /// <summary>Whether the renderer measures the GPU time of its frames.</summary>
    public bool MeasuresGpuTime { get; init; }
}
