/*
 * Copies the keyboard, mouse, typed text and window state into the engine's RawInput on each Poll.
 * The key table is built once for the type and shared by its instances, and Poll walks it to
 * translate window-library keys into engine key codes. Key states and the pointer position are
 * overwritten, whereas scroll and text are added to what the RawInput already holds.
 */
using System.Numerics;
using Raylib_cs;

namespace Kv.Engine.Raylib;

/// <summary>Keyboard, mouse and window state from the window, once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();
    private readonly RaylibWindow _window;

    public RaylibInput(RaylibWindow window) => _window = window;

    public void Poll(RawInput input)
    {
        _window.Refresh();
        // Writes the up state as well as the down state, so a released key is cleared on the next
        // poll.
        foreach (var (code, key) in Keys) input.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));
        input.SetKey(KeyCode.Mouse0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetKey(KeyCode.Mouse1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        // With a window height of 720, a mouse Y of 20 becomes 700.
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        // Window coordinates run downwards; the engine's screen space has its origin bottom-left.
        input.PointerPosition = new Vector2(mouse.X, _window.Height - mouse.Y);
        input.ScrollDelta += Raylib_cs.Raylib.GetMouseWheelMove();
        int c;
        // Each call takes one character off the library's queue and gives 0 once it is empty, so
        // several characters typed within a frame are kept in order. ConvertFromUtf32 throws above
        // 0x10FFFF, hence the check.
        while ((c = Raylib_cs.Raylib.GetCharPressed()) > 0)
            if (c <= 0x10FFFF) input.TypedText.Append(char.ConvertFromUtf32(c));
        input.WindowFocused = _window.IsFocused;
        input.WindowMinimized = _window.IsMinimized;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        // These loops rely on both enums numbering letters, digits and function keys
        // consecutively: i = 2 pairs the two C keys.
        for (int i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // These keys have no common run of values in the two enums, so they are paired by hand. A
        // key left out of the table is not polled.
        keys.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        ]);
        return keys.ToArray();
    }
}
