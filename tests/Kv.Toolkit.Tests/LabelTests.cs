/*
 * Checks how UILabel fits, wraps, colours and decorates text, and that DynamicFont puts glyph
 * pixels into its texture. AddLabel builds a label under the test's root. The overflow and colour
 * tag tests then run a frame and read the results back from the label or from the recorded draw
 * commands. The effect, alignment and style tests skip the frame: they call OnFill with empty
 * lists and judge the vertices and colours it appends, at four vertices per glyph quad.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class LabelTests : ToolkitTest
{
    /// <summary>
    /// The font size defaults to 20, which the expected line counts and the shrink test's upper
    /// bound rely on.
    /// </summary>
    private UILabel AddLabel(string text, int w, int h, UILabel.Overflow overflow, int fontSize = 20)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Label");
        var l = go.AddComponent<UILabel>();
        l.fontSize = fontSize;
        l.overflowMethod = overflow;
        l.SetDimensions(w, h);
        l.text = text;
        l.depth = 1;
        return l;
    }

    /// <summary>
    /// Far wider than 200 units at size 20, so a 200-wide label has to shrink, wrap or cut it. The
    /// resize height test counts on at least three lines.
    /// </summary>
    private const string Long = "The quick brown fox jumps over the lazy dog again and again";

    [Fact]
    public void The_default_dynamic_font_rasterises_glyphs_into_its_texture()
    {
        var font = DynamicFont.Default;
        Assert.NotNull(font);
        // The glyph is requested before Flush, so its pixels are in the texture by the time they
        // are read below.
        var g = font!.GetGlyph('A', 32);
        font.Flush();
        Assert.True(g.HasPixels);
        // At size 32 a capital A may be 18 to 28 pixels tall, roughly 0.56 to 0.88 of the font
        // size, which leaves room for different fonts.
        Assert.InRange(g.MaxY - g.MinY, 18, 28);
        Assert.True(g.Advance > 15 && g.Advance < 30);
        // Some coverage inside the glyph's rectangle, none outside it.
        var tex = font.texture2D;
        // The UVs are fractions of the texture, so multiplying by its size gives pixels: 0.25 of a
        // 512-wide texture is column 128.
        int x0 = (int)(g.Uv.XMin * tex.Width), y0 = (int)(g.Uv.YMin * tex.Height);
        int x1 = (int)(g.Uv.XMax * tex.Width), y1 = (int)(g.Uv.YMax * tex.Height);
        int covered = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (tex.GetPixel32(x, y).A > 128) covered++;
        // The upper limit leaves at least ten pixels uncovered, so a solid block fails as surely
        // as an empty rectangle.
        Assert.InRange(covered, 40, (x1 - x0) * (y1 - y0) - 10);
        Assert.Equal(0, font.GetGlyph(' ', 32).HasPixels ? 1 : 0);
    }

    [Fact]
    public void Shrink_content_reduces_the_font_until_the_text_fits()
    {
        var l = AddLabel(Long, 200, 40, UILabel.Overflow.ShrinkContent);
        Frame();
        Assert.True(l.finalFontSize < 20);
        var size = l.printedSize;
        Assert.True(size.X <= 200.5f && size.Y <= 40.5f, $"printed {size}");
        // Shrinking changes the font size alone; the box keeps the size it was given.
        Assert.Equal((200, 40), (l.width, l.height));
    }

    [Fact]
    public void Clamp_content_wraps_into_the_width_and_cuts_lines_beyond_the_height()
    {
        var l = AddLabel(Long, 200, 50, UILabel.Overflow.ClampContent);
        Frame();
        var lines = l.processedText.Split('\n');
        // Two lines of size 20 fit into 50 units and a third does not. The font size stays at 20
        // because clamping drops text instead of shrinking it.
        Assert.Equal(2, lines.Length);
        Assert.Equal(20, l.finalFontSize);
        Assert.True(l.printedSize.X <= 200.5f);
        Assert.StartsWith("The quick", lines[0]);
    }

    [Fact]
    public void Resize_freely_sizes_the_label_to_one_line_of_text()
    {
        // The 10 by 10 box is much too small for the word, so the label has to grow in order to
        // pass.
        var l = AddLabel("Hello", 10, 10, UILabel.Overflow.ResizeFreely);
        Frame();
        var size = l.printedSize;
        Assert.True(size.X > 30);
        // The width is the printed width taken up to an even number. For a printed width of 45.3,
        // 46 passes, 47 is odd and 48 is beyond the limit of 47.3.
        Assert.True(l.width >= size.X && l.width <= size.X + 2);
        Assert.Equal(0, l.width % 2);
        Assert.DoesNotContain('\n', l.processedText);
    }

    [Fact]
    public void Resize_height_keeps_the_width_and_grows_by_lines()
    {
        // A one-line label serves as the ruler: its printed height is the line height that the
        // wrapped label is measured against.
        var one = AddLabel("Hi", 200, 10, UILabel.Overflow.ResizeHeight);
        var many = AddLabel(Long, 200, 10, UILabel.Overflow.ResizeHeight);
        Frame();
        Assert.Equal(200, many.width);
        int lines = many.processedText.Split('\n').Length;
        Assert.True(lines >= 3);
        Assert.True(many.height >= lines * one.printedSize.Y - 1, $"{many.height} for {lines} lines");
        Assert.True(one.height < many.height);
    }

    [Fact]
    public void Max_line_count_limits_wrapping()
    {
        // A height of 500 has room for the whole wrapped text, so only maxLineCount can cut it to
        // one line.
        var l = AddLabel(Long, 200, 500, UILabel.Overflow.ClampContent);
        l.maxLineCount = 1;
        Frame();
        Assert.Single(l.processedText.Split('\n'));
    }

    [Fact]
    public void Colour_tags_colour_the_glyphs_and_are_not_printed()
    {
        var l = AddLabel("[ff0000]A[-]B", 200, 40, UILabel.Overflow.ResizeFreely);
        Frame();
        Assert.Equal("AB", UIText.StripSymbols(l.text));
        // Single throws unless the frame holds exactly one triangle command, so the label must be
        // the only thing drawn that way and must fit in one batch.
        var cmd = LastFrame.Commands.Single(c => c.Kind == DrawCommandKind.Triangles);
        var verts = LastFrame.VerticesOf(cmd).ToList();
        // Two glyphs, two triangles each.
        Assert.Equal(12, verts.Count);
        // Sorting by green puts red (0) before white (255), whatever the vertex order. White for B
        // shows that [-] ends the red.
        Assert.Equal(new[] { (255, 0, 0), (255, 255, 255) }, verts.Select(v => ((int)v.Color.R, (int)v.Color.G, (int)v.Color.B)).Distinct().OrderBy(c => c.Item2));
    }

    /// <summary>
    /// Two letters make 8 vertices per copy, and the plain text counts as one copy. Outline
    /// therefore gives 8 * 5 = 40 vertices, 32 of them in the effect colour.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Effect.None, 1)]
    [InlineData(UILabel.Effect.Shadow, 2)]
    [InlineData(UILabel.Effect.Outline, 5)]
    [InlineData(UILabel.Effect.Outline8, 9)]
    public void Effects_add_copies_of_the_glyphs_in_the_effect_colour(UILabel.Effect effect, int copies)
    {
        var l = AddLabel("ab", 200, 40, UILabel.Overflow.ResizeFreely);
        l.effectStyle = effect;
        l.effectColor = new Color(0, 0, 1, 1);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        l.OnFill(verts, uvs, cols);
        Assert.Equal(8 * copies, verts.Count);
        // White text has full blue as well, so zero red is what tells an effect vertex from a text
        // vertex.
        Assert.Equal(8 * (copies - 1), cols.Count(c => c.B == 1 && c.R == 0));
        // The text itself comes last so it draws on top.
        Assert.All(cols.Skip(8 * (copies - 1)), c => Assert.Equal(1f, c.R));
    }

    [Fact]
    public void Alignment_places_lines_within_the_width()
    {
        var left = AddLabel("ab", 200, 40, UILabel.Overflow.ClampContent);
        left.alignment = UIText.Alignment.Left;
        var right = AddLabel("ab", 200, 40, UILabel.Overflow.ClampContent);
        right.alignment = UIText.Alignment.Right;
        var centre = AddLabel("ab", 200, 40, UILabel.Overflow.ClampContent);
        centre.alignment = UIText.Alignment.Center;
        float MinX(UILabel l)
        {
            var v = new List<Vector3>();
            l.OnFill(v, new List<Vector2>(), new List<Color>());
            return v.Min(p => p.X);
        }
        float MaxX(UILabel l)
        {
            var v = new List<Vector3>();
            l.OnFill(v, new List<Vector2>(), new List<Color>());
            return v.Max(p => p.X);
        }
        // The 200-wide box is centred on its object and spans -100 to 100. The few units of slack
        // allow for the blank margin beside a glyph. For centred text the two extremes nearly
        // cancel: -11 and 12 add up to 1.
        Assert.InRange(MinX(left), -100, -97);
        Assert.InRange(MaxX(right), 96, 100);
        Assert.InRange(MinX(centre) + MaxX(centre), -4, 4);
    }

    [Fact]
    public void Style_tags_add_bold_copies_slant_italics_and_draw_underlines()
    {
        var l = AddLabel("a", 200, 40, UILabel.Overflow.ResizeFreely);
        // Reuses one label, so the counts differ only by the tags in the text. The list is new on
        // each call because OnFill appends to it.
        int Count(string text)
        {
            l.text = text;
            var v = new List<Vector3>();
            l.OnFill(v, new List<Vector2>(), new List<Color>());
            return v.Count;
        }
        // A plain letter is one quad of 4 vertices. Bold adds a second copy, underline and
        // strike-through add one quad each, and italics only move the existing corners.
        Assert.Equal(4, Count("a"));
        Assert.Equal(8, Count("[b]a[/b]"));
        Assert.Equal(8, Count("[u]a[/u]"));
        Assert.Equal(12, Count("[s][u]a[/u][/s]"));
        Assert.Equal(4, Count("[i]a[/i]"));
        var plain = new List<Vector3>();
        l.text = "a";
        l.OnFill(plain, new List<Vector2>(), new List<Color>());
        var slanted = new List<Vector3>();
        l.text = "[i]a[/i]";
        l.OnFill(slanted, new List<Vector2>(), new List<Color>());
        // Both lists hold one quad, so index 1 is the same corner in each, and the slant must have
        // pushed it to the right.
        Assert.True(slanted[1].X > plain[1].X);
    }
}
