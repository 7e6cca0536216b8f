using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Puts the glyphs of a built-in text into each listed dynamic font once per process, so
/// common characters are in the font's texture before any label needs them.</summary>
public sealed class KvDynamicFontFix : Behaviour
{
    public const string GlyphTextPath = "fonts/preload_glyphs";
    public const int GlyphSize = 16;

    private static readonly HashSet<DynamicFont> Handled = new();

    [TemplateField] public List<DynamicFont> baseFonts = new();

    /// <summary>How many times the glyph text was loaded (for tests).</summary>
    public static int TextLoads { get; private set; }

    protected override void OnCreate() => Preload();

    /// <summary>Handles the fonts not handled yet (a template fills the list after creation).</summary>
    protected override void Start() => Preload();

    private void Preload()
    {
        foreach (var font in baseFonts)
        {
            if (font is null || !Handled.Add(font)) continue;
            TextLoads++;
            if (BuiltInResources.LoadText(GlyphTextPath) is { Length: > 0 } text) font.RequestCharactersInTexture(text, GlyphSize);
        }
    }
}
