using Raylib_cs;

namespace Kv.Engine.Raylib;

/// <summary>The desktop window. Opening it loads X11 and GL, so a machine without a display fails
/// here with a clear message.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    private RaylibWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <exception cref="InvalidOperationException">No window could be opened (no display, no GL).</exception>
    public static RaylibWindow Open(int width, int height, string title, bool resizable = true)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        try
        {
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException("The window library could not be loaded: " + e.Message, e);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no X display or no OpenGL driver).");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        var window = new RaylibWindow(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) { _open = true };
        return window;
    }

    /// <summary>Refresh rate in hertz of the monitor the window is on; 0 when the system does not say.</summary>
    public int RefreshRate => _open ? Math.Max(0, Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor())) : 0;

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => _open && Raylib_cs.Raylib.WindowShouldClose();

    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>Reads the current size (after a resize by the user).</summary>
    public void Refresh()
    {
        Width = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        Height = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
