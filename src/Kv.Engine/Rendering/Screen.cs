namespace Kv.Engine;

/// <summary>The drawable surface as the client sees it: size in pixels, safe area and orientation.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch; 96 on a desktop unless the host knows better.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Refresh rate of the display in hertz as the backend reports it; 0 when unknown.</summary>
    public static int RefreshRate { get; set; }

    /// <summary>Vertical blanks waited per frame; 0 when the host does not synchronise with the display.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>When set, reported instead of the whole screen (tests of notched layouts).</summary>
    public static Rect? SafeAreaOverride { get; set; }

    /// <summary>The part of the screen not covered by system decorations; pixels, origin bottom-left.</summary>
    public static Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);

    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Raised when the size changes (by the backend, between frames).</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Called by the host when the drawable size changes.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
