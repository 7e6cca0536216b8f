namespace Kv.Engine.Raylib;

/// <summary>Reads the current GL context's facts: names, version, feature support by version or
/// extension, and dedicated memory where the driver reports it.</summary>
internal static class GlCapabilities
{
    public static GraphicsCapabilities Read()
    {
        if (!GlContext.Available) return GraphicsCapabilities.None;
        string version = GlContext.GetString(GlContext.Version);
        if (version.Length == 0) return GraphicsCapabilities.None;
        var (major, minor) = ParseVersion(version);
        bool gles = version.StartsWith("OpenGL ES", StringComparison.Ordinal);
        var extensions = ReadExtensions(major);
        bool AtLeast(int wantMajor, int wantMinor) => !gles && (major > wantMajor || major == wantMajor && minor >= wantMinor);
        bool Has(string name) => extensions.Contains(name);
        return new GraphicsCapabilities
        {
            DeviceName = GlContext.GetString(GlContext.Renderer),
            Version = version,
            MemoryMB = ReadMemoryMB(extensions),
            SupportsComputeShaders = AtLeast(4, 3) || Has("GL_ARB_compute_shader"),
            SupportsInstancing = AtLeast(3, 3) || Has("GL_ARB_instanced_arrays") || Has("GL_ARB_draw_instanced"),
            Supports2DArrayTextures = AtLeast(3, 0) || Has("GL_EXT_texture_array"),
            SupportsAstc4x4 = Has("GL_KHR_texture_compression_astc_ldr"),
            MeasuresGpuTime = AtLeast(3, 3) || Has("GL_ARB_timer_query"),
        };
    }

    /// <summary>The leading "major.minor" of a version text; (0, 0) when it has none.</summary>
    internal static (int Major, int Minor) ParseVersion(string version)
    {
        int i = 0;
        while (i < version.Length && !char.IsAsciiDigit(version[i])) i++;
        int major = ReadNumber(version, ref i);
        if (i >= version.Length || version[i] != '.') return (0, 0);
        i++;
        return (major, ReadNumber(version, ref i));
    }

    private static int ReadNumber(string text, ref int i)
    {
        int value = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]) && value < 1000) value = value * 10 + (text[i++] - '0');
        return value;
    }

    private static HashSet<string> ReadExtensions(int major)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A core context lists its extensions one by one; the single text is for older contexts.
        if (major >= 3 && GlContext.GetInteger(GlContext.NumExtensions) is { } count)
        {
            for (int i = 0; i < count; i++) names.Add(GlContext.GetStringAt(GlContext.Extensions, i));
            return names;
        }
        foreach (var name in GlContext.GetString(GlContext.Extensions).Split(' ', StringSplitOptions.RemoveEmptyEntries)) names.Add(name);
        return names;
    }

    private static int ReadMemoryMB(HashSet<string> extensions)
    {
        if (extensions.Contains("GL_NVX_gpu_memory_info") && GlContext.GetInteger(GlContext.DedicatedVideoMemoryNvx) is > 0 and var nvKb)
            return nvKb / 1024;
        // This driver tells only the memory still free for textures, the best it offers.
        if (extensions.Contains("GL_ATI_meminfo") && GlContext.GetInteger(GlContext.TextureFreeMemoryAti) is > 0 and var atiKb)
            return atiKb / 1024;
        return GlContext.WindowSystemVideoMemoryMB() ?? 0;
    }
}
