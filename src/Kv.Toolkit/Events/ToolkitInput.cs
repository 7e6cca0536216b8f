using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The pointer and keyboard state the UI camera reads each frame, in screen pixels (origin
/// bottom-left). The window backend (or a test) writes it before the frame runs; the toolkit
/// never reads a device itself.
/// </summary>
public static class ToolkitInput
{
    private static readonly Queue<KeyCode> keys = new();
    private static readonly System.Text.StringBuilder text = new();

    /// <summary>Take the pointer, wheel, typed text and editing keys from the engine's input each
    /// frame (the UI camera copies them before handling events). Tests that write the state here
    /// directly turn it off.</summary>
    public static bool FollowEngineInput { get; set; } = true;

    private static readonly KeyCode[] editingKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Return, KeyCode.Escape, KeyCode.Tab,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    ];

    /// <summary>Copies this frame's engine input (see <see cref="FollowEngineInput"/>).</summary>
    public static void ReadEngineInput()
    {
        var p = Input.MousePosition;
        PointerPosition = new Vector2(p.X, p.Y);
        PointerDown = Input.GetMouseButton(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        PointerPresent = true;
        ScrollDelta += Input.MouseScrollDelta;
        if (Input.InputString.Length > 0) text.Append(Input.InputString);
        foreach (var k in editingKeys)
            if (Input.GetKeyDown(k)) keys.Enqueue(k);
    }

    /// <summary>Where the pointer is.</summary>
    public static Vector2 PointerPosition { get; set; }

    /// <summary>The primary button (or a finger) is held.</summary>
    public static bool PointerDown { get; set; }

    /// <summary>False when no pointer is over the window (no hover then).</summary>
    public static bool PointerPresent { get; set; } = true;

    /// <summary>Wheel movement of this frame; the UI camera consumes it.</summary>
    public static float ScrollDelta { get; set; }

    /// <summary>Keys pressed since the last frame, in order.</summary>
    public static void PressKey(KeyCode key) => keys.Enqueue(key);

    /// <summary>Characters typed since the last frame.</summary>
    public static void TypeText(string characters) => text.Append(characters);

    /// <summary>Hands the keys and the typed text of this frame to the caller and empties both.</summary>
    public static bool TryTakeKey(out KeyCode key) => keys.TryDequeue(out key);

    public static string TakeText()
    {
        if (text.Length == 0) return string.Empty;
        var s = text.ToString();
        text.Clear();
        return s;
    }

    /// <summary>Clipboard text for paste and copy in input fields; the host may replace it.</summary>
    public static string Clipboard { get; set; } = string.Empty;

    /// <summary>Forgets every pending key, character and scroll (a fresh start for tests).</summary>
    public static void Reset()
    {
        keys.Clear();
        text.Clear();
        ScrollDelta = 0;
        PointerDown = false;
        PointerPresent = true;
        PointerPosition = Vector2.Zero;
    }
}
