using System.Runtime.InteropServices;

namespace Kv.Engine.Raylib;

/// <summary>Clears only the depth buffer, which the window library offers no call for; the GL
/// entry point is taken from the system GL library the window already loaded.</summary>
internal static partial class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;

    public static void Clear()
    {
        if (OperatingSystem.IsLinux()) LinuxClear(DepthBufferBit);
        else if (OperatingSystem.IsWindows()) WindowsClear(DepthBufferBit);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void LinuxClear(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void WindowsClear(uint mask);
}
