/*
 * Stores a bitmap font's glyphs by index beside its texture values, and counts as valid once it
 * holds a glyph.
 */
namespace Kv.Toolkit;

/// <summary>The glyph table of a bitmap font.</summary>
[Serializable]
public sealed class BMFont
{
    private readonly Dictionary<int, BMGlyph> dict = new();

    public int charSize = 16;
    public int baseOffset;
    public int texWidth = 1;
    public int texHeight = 1;
    public string spriteName = "";

    public bool isValid => dict.Count > 0;
    public int glyphCount => dict.Count;

    public BMGlyph? GetGlyph(int index, bool createIfMissing = false)
    {
        if (dict.TryGetValue(index, out var g)) return g;
        if (!createIfMissing) return null;
        // The new glyph is stored with only its index set, so the caller fills in that same
        // object.
        g = new BMGlyph { index = index };
        dict[index] = g;
        return g;
    }

    public void Clear() => dict.Clear();

    public IEnumerable<BMGlyph> glyphs => dict.Values;
}
