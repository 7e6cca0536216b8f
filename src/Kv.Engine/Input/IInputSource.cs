namespace Kv.Engine;

/// <summary>A device backend: fills the raw state once per frame, in the input-poll phase.</summary>
public interface IInputSource
{
    void Poll(RawInput input);
}

/// <summary>What a backend reports for one frame. Positions in screen pixels, origin bottom-left.</summary>
public sealed class RawInput
{
    internal readonly HashSet<KeyCode> Held = new();

    public System.Numerics.Vector2 PointerPosition { get; set; }
    public float ScrollDelta { get; set; }
    public bool WindowFocused { get; set; } = true;
    public bool WindowMinimized { get; set; }
    public System.Text.StringBuilder TypedText { get; } = new();

    public void SetKey(KeyCode key, bool held)
    {
        if (held) Held.Add(key);
        else Held.Remove(key);
    }

    public bool IsHeld(KeyCode key) => Held.Contains(key);

    /// <summary>Lets go of every key (a window that lost focus gets no release events).</summary>
    public void ReleaseAll() => Held.Clear();
}
