/*
 * Maps the key names used in scripts to KeyCode values and back. Build fills one table when the
 * type is initialised, and nothing changes it later. TryParse looks names up in it, ignoring case
 * and outer spaces, and NameOf searches it by value.
 */
namespace Kv.Engine;

/// <summary>The names by which scripts name keys ("a", "space", "left shift", "mouse 0" ...).</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();

    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        return name is not null && ByName.TryGetValue(name.Trim(), out key);
    }

    public static string NameOf(KeyCode key)
    {
        // A linear search by value. Return has two names, so the first one enumerated is given; a
        // code with no entry falls back to its lower-cased enum name.
        foreach (var (name, code) in ByName) if (code == key) return name;
        return key.ToString().ToLowerInvariant();
    }

    private static Dictionary<string, KeyCode> Build()
    {
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        // The offset from A picks the letter: with C two past A, 'a' + 2 gives "c". This and the
        // next two loops need their codes to be consecutive in KeyCode.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) names[((char)('a' + (k - KeyCode.A))).ToString()] = k;
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) names[((char)('0' + (k - KeyCode.Alpha0))).ToString()] = k;
        for (var k = KeyCode.F1; k <= KeyCode.F12; k++) names["f" + (1 + (k - KeyCode.F1))] = k;
        names["space"] = KeyCode.Space;
        names["return"] = KeyCode.Return;
        names["enter"] = KeyCode.Return;
        names["escape"] = KeyCode.Escape;
        names["backspace"] = KeyCode.Backspace;
        names["tab"] = KeyCode.Tab;
        names["delete"] = KeyCode.Delete;
        names["insert"] = KeyCode.Insert;
        names["home"] = KeyCode.Home;
        names["end"] = KeyCode.End;
        names["page up"] = KeyCode.PageUp;
        names["page down"] = KeyCode.PageDown;
        names["up"] = KeyCode.UpArrow;
        names["down"] = KeyCode.DownArrow;
        names["left"] = KeyCode.LeftArrow;
        names["right"] = KeyCode.RightArrow;
        names["left shift"] = KeyCode.LeftShift;
        names["right shift"] = KeyCode.RightShift;
        names["left ctrl"] = KeyCode.LeftControl;
        names["right ctrl"] = KeyCode.RightControl;
        names["left alt"] = KeyCode.LeftAlt;
        names["right alt"] = KeyCode.RightAlt;
        names["mouse 0"] = KeyCode.Mouse0;
        names["mouse 1"] = KeyCode.Mouse1;
        names["mouse 2"] = KeyCode.Mouse2;
        return names;
    }
}
