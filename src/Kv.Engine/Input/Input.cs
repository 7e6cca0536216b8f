/*
 * Turns the raw state in Raw into per-frame answers about keys, axes, the pointer and one touch.
 * Update polls Source, copies Current to Previous and the held keys to Current, then derives the
 * pointer values, the touch and the pause state. The queries read only those results, so their
 * answers hold until the next Update or Reset. Key names are resolved by KeyNames, and mouse
 * buttons are looked up as key codes. The state is static and has no lock, so Update and the
 * queries belong on one thread.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Keys, axes and the pointer as of this frame. The mouse is touch 0: pressed, dragged, released.
/// A focus loss or a minimised window becomes app pause; regaining both becomes resume.
/// The state changes only in the input-poll phase (<see cref="Update"/>).
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Previous = new();
    private static readonly HashSet<KeyCode> Current = new();
    private static readonly HashSet<string> ReportedUnknown = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The slot keeps its old value after a release, so TouchCount decides whether it may be read.
    /// </summary>
    private static readonly Touch[] TouchBuffer = new Touch[1];
    private static Vector2 _lastPointer;
    private static bool _pointerKnown;
    private static bool _paused;

    /// <summary>The raw state a backend or a test writes.</summary>
    public static RawInput Raw { get; private set; } = new();

    public static IInputSource? Source { get; set; }

    public static Vector3 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool AnyKey => Current.Count > 0;
    public static bool AnyKeyDown { get; private set; }

    public static int TouchCount { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} of {TouchCount}.");
        return TouchBuffer[index];
    }

    public static bool GetKey(KeyCode key) => Current.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Current.Contains(key) && !Previous.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !Current.Contains(key) && Previous.Contains(key);

    public static bool GetKey(string name) => Known(name, out var key) && GetKey(key);
    public static bool GetKeyDown(string name) => Known(name, out var key) && GetKeyDown(key);
    public static bool GetKeyUp(string name) => Known(name, out var key) && GetKeyUp(key);

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>"Horizontal", "Vertical" (arrows and WASD, -1..1), "Mouse X", "Mouse Y" (pointer
    /// movement), "Mouse ScrollWheel". An unknown name logs an error once and reads 0.</summary>
    public static float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal": return Pair(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            case "Vertical": return Pair(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return MouseScrollDelta * 0.1f;
            default:
                ReportUnknown(name, "input axis");
                return 0f;
        }
    }

    /// <summary>Advances one frame from the raw state (the input-poll hook calls it).</summary>
    public static void Update()
    {
        Source?.Poll(Raw);
        bool paused = !Raw.WindowFocused || Raw.WindowMinimized;
        // A window without focus gets no key releases: nothing counts as held while paused.
        if (paused) Raw.ReleaseAll();
        // Previous has to take the old Current before Current is refilled. A key held when a pause
        // begins is then in Previous only, so it reads as released for that one frame.
        Previous.Clear();
        Previous.UnionWith(Current);
        Current.Clear();
        Current.UnionWith(Raw.Held);
        AnyKeyDown = false;
        foreach (var key in Current) if (!Previous.Contains(key)) { AnyKeyDown = true; break; }

        var pointer = Raw.PointerPosition;
        // The first update after start or Reset has no earlier position, so the delta is zero
        // rather than a jump from the origin.
        MouseDelta = _pointerKnown ? pointer - _lastPointer : Vector2.Zero;
        _lastPointer = pointer;
        _pointerKnown = true;
        MousePosition = new Vector3(pointer, 0);
        MouseScrollDelta = Raw.ScrollDelta;
        // Scroll and typed text are consumed here; left in place, they would be reported again
        // next frame.
        Raw.ScrollDelta = 0;
        InputString = Raw.TypedText.Length == 0 ? string.Empty : Raw.TypedText.ToString();
        Raw.TypedText.Clear();

        // The touch is built from the key sets and MouseDelta, so it comes after both. Pause goes
        // last, so whatever EngineLoop runs in response sees this frame's finished state.
        UpdateTouch();
        UpdatePause(paused);
    }

    /// <summary>Forgets everything (tests and host restarts).</summary>
    public static void Reset()
    {
        Raw = new RawInput();
        Source = null;
        Previous.Clear();
        Current.Clear();
        ReportedUnknown.Clear();
        TouchCount = 0;
        MouseDelta = Vector2.Zero;
        MousePosition = Vector3.Zero;
        MouseScrollDelta = 0;
        InputString = string.Empty;
        AnyKeyDown = false;
        // _lastPointer can keep its old value, because it is not read until _pointerKnown is true
        // again.
        _pointerKnown = false;
        _paused = false;
    }

    private static void UpdateTouch()
    {
        bool down = GetMouseButtonDown(0), held = GetMouseButton(0), up = GetMouseButtonUp(0);
        // Down is tested first because held is also true in that frame. A press, a drag, a rest
        // and a release over four updates give Began, Moved, Stationary and Ended; the fifth sets
        // TouchCount to 0.
        TouchPhase? phase = down ? TouchPhase.Began
            : held ? (MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : up ? TouchPhase.Ended : null;
        if (phase is null) { TouchCount = 0; return; }
        TouchBuffer[0] = new Touch(0, new Vector2(MousePosition.X, MousePosition.Y), down ? Vector2.Zero : MouseDelta, phase.Value);
        TouchCount = 1;
    }

    private static void UpdatePause(bool paused)
    {
        // Notifies only on a change. The field is set before the calls, so an exception from one
        // of them does not repeat the notice next frame.
        if (paused == _paused) return;
        _paused = paused;
        EngineLoop.NotifyFocus(!paused);
        EngineLoop.NotifyPause(paused);
    }

    private static float Pair(KeyCode negative, KeyCode negative2, KeyCode positive, KeyCode positive2)
    {
        // Opposite keys cancel: LeftArrow with D gives -1 + 1 = 0, while LeftArrow with A still
        // gives -1.
        float value = 0;
        if (GetKey(negative) || GetKey(negative2)) value -= 1;
        if (GetKey(positive) || GetKey(positive2)) value += 1;
        return value;
    }

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };

    private static bool Known(string name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key)) return true;
        ReportUnknown(name, "key name");
        return false;
    }

    private static void ReportUnknown(string? name, string what)
    {
        // Add returns false for a name already in the set, so a bad name queried every frame logs
        // once until Reset; case is ignored.
        if (ReportedUnknown.Add(name ?? string.Empty)) EngineLog.Error($"Unknown {what} \"{name}\".");
    }
}
