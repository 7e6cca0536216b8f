using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A font for labels: a bitmap font drawn from an atlas (with image symbols), or a reference to
/// a dynamic font (TrueType or OpenType).
/// </summary>
public sealed class UIFont
{
    private readonly List<BMSymbol> symbols = new();

    public string name { get; set; } = "Font";
    public BMFont bmFont { get; set; } = new();

    /// <summary>The atlas holding the glyphs and symbols (a bitmap font).</summary>
    public IUIAtlas? atlas { get; set; }

    /// <summary>A dynamic font this font stands for; glyphs then come from it.</summary>
    public DynamicFont? dynamicFont { get; set; }

    public int defaultSize => dynamicFont is not null ? 16 : bmFont.charSize;
    public bool isDynamic => dynamicFont is not null;
    public Material? material => dynamicFont?.material ?? atlas?.spriteMaterial;
    public Texture? texture => material?.MainTexture;

    public List<BMSymbol> symbolList => symbols;

    /// <summary>Adds (or replaces) a symbol for the sequence.</summary>
    public BMSymbol AddSymbol(string sequence, string spriteName)
    {
        var s = symbols.FirstOrDefault(x => x.sequence == sequence);
        if (s is null)
        {
            s = new BMSymbol { sequence = sequence };
            symbols.Add(s);
        }
        s.spriteName = spriteName;
        s.MarkAsChanged();
        return s;
    }

    public void RemoveSymbol(string sequence) => symbols.RemoveAll(x => x.sequence == sequence);

    /// <summary>The longest symbol whose sequence starts at the offset of the text (and has a sprite).</summary>
    public BMSymbol? MatchSymbol(string text, int offset, int textLength)
    {
        BMSymbol? best = null;
        foreach (var sym in symbols)
        {
            int len = sym.length;
            if (len == 0 || textLength - offset < len) continue;
            if (string.CompareOrdinal(text, offset, sym.sequence, 0, len) != 0) continue;
            if (best is not null && best.length >= len) continue;
            if (sym.Validate(atlas)) best = sym;
        }
        return best;
    }
}
