/*
 * Compares the toolkit's text layout with what HarfBuzz gives for the same font file, and checks
 * ligatures, kerning, fallback fonts, the glyph atlas and wrapping. HarfBuzzWidth and
 * UnkernedWidth compute reference widths without the toolkit; Print and PrintedWidth run the same
 * text through UIText. UIText and the fallback chain are static state: the helpers reset UIText
 * before they set font and size, and Dispose restores the chain and resets UIText after each test.
 */
using System.Numerics;
using HarfBuzzSharp;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

/// <summary>Labels' text through FreeType and HarfBuzz, with the Debian fonts: DejaVu Sans
/// (TrueType) and Nimbus Sans (OpenType with CFF outlines).</summary>
public sealed class FontTests : ToolkitTest
{
    /// <summary>
    /// Both fonts are read from these system paths, so the tests need them installed there.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Nimbus = "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf";
    /// <summary>
    /// Field initialisers run before the base constructor and xUnit creates a new instance for each
    /// test, so this holds the chain as it was before the test changed it.
    /// </summary>
    private readonly IReadOnlyList<string> savedFallbacks = DynamicFont.FallbackFontPaths;

    public override void Dispose()
    {
        DynamicFont.FallbackFontPaths = savedFallbacks;
        UIText.Reset();
        base.Dispose();
    }

    /// <summary>What HarfBuzz alone makes of the text: the sum of its advances, in pixels.</summary>
    private static float HarfBuzzWidth(string fontPath, string text, int size)
    {
        using var blob = Blob.FromFile(fontPath);
        using var face = new Face(blob, 0);
        using var font = new Font(face);
        // A scale of 64 units to the pixel keeps fractions of a pixel in HarfBuzz's integer
        // positions; the division by 64 at the end turns the sum back into pixels.
        font.SetScale(size * 64, size * 64);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        // Shaping needs a direction and a script, which are guessed here from the text itself.
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        return buffer.GlyphPositions.Sum(p => p.XAdvance) / 64f;
    }

    /// <summary>
    /// Adds up the advance of each character looked up on its own, so neither kerning nor ligatures
    /// can take part. A character the font lacks adds 0, and one outside the basic plane would be
    /// looked up as two halves, so use it for plain letters only.
    /// </summary>
    private static float UnkernedWidth(string fontPath, string text, int size)
    {
        using var blob = Blob.FromFile(fontPath);
        using var face = new Face(blob, 0);
        using var font = new Font(face);
        font.SetScale(size * 64, size * 64);
        return text.Sum(ch => font.TryGetGlyph(ch, out uint g) ? font.GetHorizontalGlyphAdvance(g) : 0) / 64f;
    }

    /// <summary>
    /// Each drawn glyph yields four vertices and four colours, so the tests count glyphs as
    /// Verts.Count / 4 and find the second glyph at index 4.
    /// </summary>
    private static (List<Vector3> Verts, List<Color> Cols) Print(DynamicFont font, string text, int size)
    {
        UIText.Reset();
        UIText.dynamicFont = font;
        UIText.fontSize = size;
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        UIText.Print(text, verts, new List<Vector2>(), cols);
        return (verts, cols);
    }

    private static float PrintedWidth(DynamicFont font, string text, int size)
    {
        UIText.Reset();
        UIText.dynamicFont = font;
        UIText.fontSize = size;
        return UIText.CalculatePrintedSize(text).X;
    }

    [Theory]
    [InlineData(DejaVu, "AV", 32)]
    [InlineData(DejaVu, "AVATAR WAVE To", 20)]
    [InlineData(Nimbus, "AVATAR WAVE To", 20)]
    [InlineData(DejaVu, "office fluffy", 17)]
    public void A_line_is_as_wide_as_the_advances_HarfBuzz_gives(string fontPath, string text, int size)
    {
        var font = DynamicFont.Load(fontPath);
        Assert.Equal(HarfBuzzWidth(fontPath, text, size), PrintedWidth(font, text, size), 3);
    }

    [Theory]
    [InlineData(DejaVu)]
    [InlineData(Nimbus)]
    public void Ligatures_apply(string fontPath)
    {
        // o, the ffi ligature, c, e.
        var run = DynamicFont.Load(fontPath).Shape("office", 24);
        Assert.Equal(4, run.Glyphs.Length);
        // Cluster is the index of the first character a glyph stands for. The ligature covers
        // characters 1 to 3, so the "c" follows at 4.
        Assert.Equal([0, 1, 4, 5], run.Glyphs.Select(g => g.Cluster));
    }

    [Fact]
    public void The_pair_kerning_of_AV_is_applied_and_holds_across_a_colour_tag()
    {
        var font = DynamicFont.Load(DejaVu);
        float kerned = PrintedWidth(font, "AV", 32);
        // Asks for more than a whole pixel of difference, so rounding alone cannot pass for
        // kerning.
        Assert.True(kerned < UnkernedWidth(DejaVu, "AV", 32) - 1f, $"AV {kerned} px, unkerned {UnkernedWidth(DejaVu, "AV", 32)} px");
        Assert.Equal(kerned, PrintedWidth(font, "[ff0000]A[-]V", 32), 3);

        // The colour still reaches the glyphs, and bold still doubles them.
        var (verts, cols) = Print(font, "[ff0000]A[-]V", 32);
        Assert.Equal(8, verts.Count);
        Assert.Equal((1f, 0f, 0f), (cols[0].R, cols[0].G, cols[0].B));
        Assert.Equal((1f, 1f, 1f), (cols[4].R, cols[4].G, cols[4].B));
        // Bold draws every glyph twice: 2 glyphs x 2 x 4 vertices = 16.
        Assert.Equal(16, Print(font, "[b]AV[/b]", 32).Verts.Count);
        // The V starts less than A's advance after the A: kerned.
        float aAdvance = font.GetGlyph('A', 32).Advance;
        // These are the left edges of the quads, not pen positions.
        float aLeft = verts.Take(4).Min(v => v.X), vLeft = verts.Skip(4).Min(v => v.X);
        Assert.True(vLeft - aLeft < aAdvance, $"V {vLeft - aLeft} px after A, A advances {aAdvance} px");
    }

    [Fact]
    public void An_OpenType_font_with_CFF_outlines_renders_into_the_atlas()
    {
        // "OTTO" is the signature of an OpenType file with CFF outlines; it makes sure that the
        // test really covers that format and not TrueType.
        Assert.Equal("OTTO"u8.ToArray(), File.ReadAllBytes(Nimbus)[..4]);
        var font = DynamicFont.Load(Nimbus);
        var g = font.GetGlyph('B', 40);
        font.Flush();
        Assert.True(g.HasPixels);
        // A capital is roughly 0.7 of the font size, about 28 px at 40, and "B" stands on the
        // baseline, so its lower edge is near 0.
        Assert.InRange(g.MaxY - g.MinY, 25, 32);
        Assert.InRange(g.MinY, -1, 1);
        var tex = font.texture2D;
        // UVs are fractions of the atlas; multiplied by its size they give the glyph's pixel
        // rectangle, which the loops walk without the upper edges.
        int x0 = (int)(g.Uv.XMin * tex.Width), y0 = (int)(g.Uv.YMin * tex.Height);
        int x1 = (int)(g.Uv.XMax * tex.Width), y1 = (int)(g.Uv.YMax * tex.Height);
        int covered = 0, partial = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                byte a = tex.GetPixel32(x, y).A;
                if (a > 200) covered++;
                else if (a > 0) partial++;
            }
        Assert.True(covered > 100, $"{covered} covered pixels");
        // Grey-scale anti-aliasing: curved edges give partly covered pixels.
        Assert.True(partial > 10, $"{partial} partly covered pixels");
        Assert.Equal(8, Print(font, "Bo", 40).Verts.Count);
    }

    [Fact]
    public void A_character_missing_from_the_font_comes_from_the_next_font_of_the_chain()
    {
        const char King = '\u2654';
        // A missing file in the chain is passed over.
        DynamicFont.FallbackFontPaths = ["/nonexistent/font.ttf", DejaVu];
        var font = DynamicFont.Load(Nimbus);
        // Precondition of the test: the main font lacks the character and the fallback has it.
        Assert.False(font.HasCharacter(King));
        var dejaVu = DynamicFont.Load(DejaVu).fontFace;
        Assert.True(dejaVu.HasCharacter(King));

        var run = font.Shape("A" + King, 30);
        Assert.Equal(2, run.Glyphs.Length);
        Assert.Same(font.fontFace, run.Glyphs[0].Face);
        Assert.Same(dejaVu, run.Glyphs[1].Face);
        // A glyph index means something only together with its Face, as each font numbers its own
        // glyphs.
        Assert.Equal(dejaVu.GlyphIndex(King), run.Glyphs[1].Glyph);
        // The two characters are shaped by different fonts, so the widths simply add up with no
        // kerning between them.
        float expected = HarfBuzzWidth(Nimbus, "A", 30) + HarfBuzzWidth(DejaVu, King.ToString(), 30);
        Assert.Equal(expected, PrintedWidth(font, "A" + King, 30), 3);
        Assert.Equal(8, Print(font, "A" + King, 30).Verts.Count);

        // Without the chain the character is the font's own missing glyph.
        DynamicFont.FallbackFontPaths = [];
        // Same font object, text and size as before: emptying the chain must take effect at once,
        // not return the run shaped with the old chain. Glyph 0 is a font's missing glyph.
        var alone = font.Shape("A" + King, 30);
        Assert.Equal((0u, font.fontFace), (alone.Glyphs[1].Glyph, alone.Glyphs[1].Face));
    }

    [Fact]
    public void A_character_no_font_has_is_drawn_as_the_missing_glyph_box()
    {
        const string Unassigned = "\U0010FFFD";
        DynamicFont.FallbackFontPaths = [Nimbus];
        var font = DynamicFont.Load(DejaVu);
        // The middle character takes two UTF-16 units, so the string has four units but must give
        // three glyphs.
        var run = font.Shape("x" + Unassigned + "x", 24);
        Assert.Equal(3, run.Glyphs.Length);
        Assert.Equal((0u, font.fontFace), (run.Glyphs[1].Glyph, run.Glyphs[1].Face));
        var box = font.GetGlyph(font.fontFace, 0, 24);
        Assert.True(box.HasPixels && box.Advance > 5, "the box has ink and takes room");
        // Three quads: x, the box, x; the box is as wide as its advance says.
        var (verts, _) = Print(font, "x" + Unassigned + "x", 24);
        Assert.Equal(12, verts.Count);
        Assert.Equal(HarfBuzzWidth(DejaVu, "x" + Unassigned + "x", 24), PrintedWidth(font, "x" + Unassigned + "x", 24), 3);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(400)]
    public void Bytes_that_are_no_font_are_refused_with_the_source_named(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on every run. Four bytes are too few for a
        // font header, while 400 get past that first length check.
        new Random(length).NextBytes(bytes);
        var e = Assert.Throws<FormatException>(() => new FontFace(bytes, "junk.ttf"));
        Assert.StartsWith("junk.ttf: ", e.Message);
    }

    [Fact]
    public void A_long_label_wraps_by_shaped_widths()
    {
        var font = DynamicFont.Load(DejaVu);
        UIText.Reset();
        UIText.dynamicFont = font;
        UIText.fontSize = 20;
        UIText.rectWidth = 150;
        Assert.True(UIText.WrapText("WAVE AVATAR To WAVE AVATAR", out var wrapped));
        var lines = wrapped.Split('\n');
        Assert.True(lines.Length > 1);
        // Lines are measured with HarfBuzz, not with UIText, so the wrapping is judged by a width
        // it did not compute itself; the extra 0.01 allows for float rounding.
        foreach (var line in lines)
            Assert.True(HarfBuzzWidth(DejaVu, line, 20) <= 150.01f, $"'{line}' is {HarfBuzzWidth(DejaVu, line, 20)} px");
        // Each break came at the last space that still fits: the next word would not have.
        for (int i = 0; i < lines.Length - 1; i++)
            Assert.True(HarfBuzzWidth(DejaVu, lines[i] + " " + lines[i + 1].Split(' ')[0], 20) > 150f);
    }
}
