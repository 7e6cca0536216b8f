namespace Kv.Toolkit;

/// <summary>The keys the toolkit reacts to (navigation and text editing); others pass as their code.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Delete = 127,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
    End = 279,
    KeypadEnter = 271,
    A = 97,
    C = 99,
    V = 118,
    X = 120,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
}
