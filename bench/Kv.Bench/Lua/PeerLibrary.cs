using System.Reflection;
using System.Runtime.InteropServices;

namespace Kv.Bench.Lua;

/// <summary>Loads KeraLua's Lua 5.4 library so that its own calls stay inside it: the client's LuaJIT is
/// loaded with global symbols (for the C modules), and the two libraries export the same names.</summary>
internal static class PeerLibrary
{
    private const int RtldNow = 0x2;
    private const int RtldDeepBind = 0x8;
    private static bool installed;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string file, int mode);

    public static void Install()
    {
        if (installed) return;
        installed = true;
        NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (!name.Contains("lua54", StringComparison.Ordinal)) return IntPtr.Zero;
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64" : "linux-x64", "native", "liblua54.so");
        var handle = DlOpen(file, RtldNow | RtldDeepBind);
        if (handle == IntPtr.Zero) throw new DllNotFoundException("cannot load " + file);
        return handle;
    }
}
