using System.Runtime.InteropServices;

namespace Kv.Engine.Raylib;

/// <summary>
/// The few GL calls the window library does not wrap: the context's own description and timer
/// queries. Entry points come from the system GL library the window already loaded; newer ones
/// through the platform's lookup, used only once the version or an extension says they exist.
/// </summary>
internal static unsafe class GlContext
{
    public const int Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02, Extensions = 0x1F03;
    public const int NumExtensions = 0x821D, MajorVersion = 0x821B, MinorVersion = 0x821C;
    public const int DedicatedVideoMemoryNvx = 0x9047, TextureFreeMemoryAti = 0x87FC;
    public const int TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    private const int NoError = 0, VideoMemoryMesa = 0x8187;

    private static readonly nint Library = LoadLibrary();

    /// <summary>Whether a GL library is loaded at all (it is once a window is open).</summary>
    public static bool Available => Library != 0;

    public static string GetString(int name)
    {
        var f = (delegate* unmanaged<int, byte*>)Export("glGetString");
        return f == null ? "" : Marshal.PtrToStringUTF8((nint)f(name)) ?? "";
    }

    public static string GetStringAt(int name, int index)
    {
        var f = (delegate* unmanaged<int, uint, byte*>)Lookup("glGetStringi");
        return f == null ? "" : Marshal.PtrToStringUTF8((nint)f(name, (uint)index)) ?? "";
    }

    /// <summary>An integer state value; none when the context refuses the name.</summary>
    public static int? GetInteger(int name)
    {
        var get = (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv");
        var error = (delegate* unmanaged<int>)Export("glGetError");
        if (get == null || error == null) return null;
        while (error() != NoError) { }
        int* values = stackalloc int[4];
        values[0] = -1;
        get(name, values);
        return error() == NoError ? values[0] : null;
    }

    /// <summary>Video memory in MB as the window system reports it for the current renderer; none when it does not.</summary>
    public static int? WindowSystemVideoMemoryMB()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
        var extensions = (delegate* unmanaged<nint, int, byte*>)Export("glXQueryExtensionsString");
        if (display == null || extensions == null) return null;
        nint dpy = display();
        if (dpy == 0) return null;
        var names = Marshal.PtrToStringUTF8((nint)extensions(dpy, 0)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var query = (delegate* unmanaged<int, uint*, int>)Lookup("glXQueryCurrentRendererIntegerMESA");
        if (query == null) return null;
        uint megabytes = 0;
        return query(VideoMemoryMesa, &megabytes) != 0 && megabytes > 0 ? (int)Math.Min(megabytes, int.MaxValue) : null;
    }

    public static void GenQueries(Span<uint> ids)
    {
        var f = (delegate* unmanaged<int, uint*, void>)Lookup("glGenQueries");
        fixed (uint* p = ids) f(ids.Length, p);
    }

    public static void DeleteQueries(ReadOnlySpan<uint> ids)
    {
        var f = (delegate* unmanaged<int, uint*, void>)Lookup("glDeleteQueries");
        fixed (uint* p = ids) f(ids.Length, p);
    }

    public static void BeginQuery(int target, uint id) => ((delegate* unmanaged<int, uint, void>)Lookup("glBeginQuery"))(target, id);

    public static void EndQuery(int target) => ((delegate* unmanaged<int, void>)Lookup("glEndQuery"))(target);

    public static bool QueryAvailable(uint id)
    {
        int available = 0;
        ((delegate* unmanaged<uint, int, int*, void>)Lookup("glGetQueryObjectiv"))(id, QueryResultAvailable, &available);
        return available != 0;
    }

    public static ulong QueryResult64(uint id)
    {
        ulong value = 0;
        ((delegate* unmanaged<uint, int, ulong*, void>)Lookup("glGetQueryObjectui64v"))(id, QueryResult, &value);
        return value;
    }

    private static readonly Dictionary<string, nint> Found = new(StringComparer.Ordinal);

    /// <summary>An entry point the GL library exports by name (the 1.x core and the window-system calls).</summary>
    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;

    /// <summary>Any entry point: exported, else through the platform's lookup for the current context.</summary>
    private static nint Lookup(string name)
    {
        if (Found.TryGetValue(name, out var known)) return known;
        nint address = Export(name);
        if (address == 0) address = PlatformLookup(name);
        Found[name] = address;
        return address;
    }

    private static nint PlatformLookup(string name)
    {
        var text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            if (OperatingSystem.IsLinux() && Export("glXGetProcAddressARB") is var glx and not 0)
                return ((delegate* unmanaged<byte*, nint>)glx)((byte*)text);
            if (OperatingSystem.IsWindows() && Export("wglGetProcAddress") is var wgl and not 0)
                return ((delegate* unmanaged<byte*, nint>)wgl)((byte*)text);
            return 0;
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }

    private static nint LoadLibrary()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var handle) ? handle : 0;
    }
}
