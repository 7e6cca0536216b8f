/*
 * Turns a string into vertex, UV and colour lists in one left-to-right pass, with static fields
 * serving as both the input settings and the scratch space. The usual path is to set a font and
 * the settings, call WrapText to insert line breaks, then hand its result to CalculatePrintedSize
 * or Print, which only break at the newlines they find. ParseSymbol is the shared tag reader: all
 * passes skip markup through it, and only Print gives it a colour stack, so only printing changes
 * colour and style. With a dynamic font each entry point first calls ShapeText, and later steps
 * read the per-character advances it leaves behind. Because settings, stack and caches are shared,
 * one call must finish before settings change for the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Text layout for labels: wraps text into a rectangle, measures it and prints it as glyph quads
/// with colour tags ([rrggbb], [rrggbbaa], [-] to go back; [b], [i], [u], [s], [sub], [sup], [url=..]
/// and [c] are accepted and drawn plainly), image symbols, spacing, alignment and gradients. A
/// dynamic font's text is shaped a line at a time, across its markup tags.
/// Settings are set by the caller before each use (main thread only).
/// </summary>
public static class UIText
{
    /// <summary>
    /// Automatic has no case of its own in LineStart, so it lays out like Left.
    /// </summary>
    public enum Alignment { Automatic = 0, Left = 1, Center = 2, Right = 3, Justified = 4 }
    public enum SymbolStyle { None, Normal, Colored }

    /// <summary>
    /// When both fonts are set the dynamic one supplies glyphs and metrics, but image symbols are
    /// still matched through this one.
    /// </summary>
    public static UIFont? bitmapFont;
    public static DynamicFont? dynamicFont;
    public static int fontSize = 16;
    public static float fontScale = 1f;
    public static float spacingX;
    public static float spacingY;
    public static Alignment alignment = Alignment.Left;
    /// <summary>
    /// Zero or less means no limit on the number of lines.
    /// </summary>
    public static int maxLines;
    /// <summary>
    /// 1,000,000 stands for "no limit": at that value or above, Print aligns within the widest line
    /// instead of this width, and WrapText does not limit lines by height.
    /// </summary>
    public static float rectWidth = 1_000_000f;
    public static float rectHeight = 1_000_000f;
    public static bool encoding = true;
    public static SymbolStyle symbolStyle = SymbolStyle.Normal;
    /// <summary>
    /// Bottom of the colour stack in Print, and multiplied into each colour tag, so it affects
    /// tagged text as well.
    /// </summary>
    public static Color tint = Color.White;
    public static bool gradient;
    public static Color gradientTop = Color.White;
    public static Color gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    // Text styles of the markup while printing.
    private static bool sBold, sItalic, sUnderline, sStrike;

    /// <summary>
    /// Filled by Print before any glyph is placed, one entry per line, because LineStart needs a
    /// line's full width to align it.
    /// </summary>
    private static readonly List<float> lineWidths = new();
    /// <summary>
    /// The colour stack of Print: the last entry is the current colour, and the first is the tint,
    /// which [-] cannot remove.
    /// </summary>
    private static readonly List<Color> colors = new();
    private static readonly StringBuilder builder = new();

    // The text being laid out with a dynamic font: its lines without markup, where each of their
    // characters is in the text, each line's shaped run (from where it starts in the plain text)
    // and, per character of the text, the advance its glyphs add (kerning included; 0 inside a ligature).
    private static char[] plainChars = new char[256];
    /// <summary>
    /// Maps a plain character back to its index in the marked-up text. For "a[b]c" the plain text
    /// is "ac" and the entries are 0 and 4.
    /// </summary>
    private static int[] plainToText = new int[256];
    private static readonly List<(int Start, ShapedRun Run)> shapedRuns = new();
    private static float[] charAdvance = new float[256];
    /// <summary>
    /// This and the next fields are the key of the shaping cache. Anything new that changes the
    /// shaped result has to join the key; spacingX is left out because it is added when widths are
    /// summed, not when shaping.
    /// </summary>
    private static string? shapedText;
    private static DynamicFont? shapedFont;
    private static int shapedSize, shapedVersion;
    private static bool shapedEncoding;

    /// <summary>The pixel size glyphs are requested at.</summary>
    public static int finalSize => Math.Max(1, (int)MathF.Round(fontSize * fontScale));

    /// <summary>Height of one line (without spacing) at the final size.</summary>
    public static float finalLineHeight
    {
        get
        {
            if (dynamicFont is not null) return dynamicFont.GetMetrics(finalSize).LineHeight;
            if (bitmapFont is not null) return bitmapFont.bmFont.charSize * BitmapScale;
            return finalSize;
        }
    }

    /// <summary>
    /// Converts the bitmap font's own units to the requested size: a charSize of 32 at a final size
    /// of 24 gives 0.75. A charSize of zero or less gives 1 instead of a division by zero.
    /// </summary>
    private static float BitmapScale => bitmapFont is null || bitmapFont.bmFont.charSize <= 0 ? 1f : finalSize / (float)bitmapFont.bmFont.charSize;

    /// <summary>
    /// A bitmap font has no separate ascent here, so its baseline falls on the bottom of the line
    /// and its glyphs are placed from the line's top.
    /// </summary>
    private static float Ascent => dynamicFont is not null ? dynamicFont.GetMetrics(finalSize).Ascent : finalLineHeight;

    /// <summary>Resets the settings to their defaults.</summary>
    public static void Reset()
    {
        bitmapFont = null; dynamicFont = null; fontSize = 16; fontScale = 1f; spacingX = 0; spacingY = 0;
        alignment = Alignment.Left; maxLines = 0; rectWidth = rectHeight = 1_000_000f; encoding = true;
        symbolStyle = SymbolStyle.Normal; tint = Color.White; gradient = false;
    }

    /// <summary>The advance of a character (a bitmap font's plus its kerning against the previous
    /// one; a dynamic font's unshaped).</summary>
    public static float GetGlyphWidth(int ch, int prev)
    {
        if (dynamicFont is not null) return dynamicFont.GetGlyph(ch, finalSize).Advance;
        if (bitmapFont is not null)
        {
            var bg = bitmapFont.bmFont.GetGlyph(ch);
            if (bg is null) return 0;
            return (bg.advance + bg.GetKerning(prev)) * BitmapScale;
        }
        return 0;
    }

    /// <summary>Reads a markup tag at index (when encoding is on); advances index past it.</summary>
    public static bool ParseSymbol(string text, ref int index, List<Color>? colorStack)
    {
        // On false the index has not moved, so callers go on to treat the bracket as an ordinary
        // character.
        if (!encoding || index >= text.Length || text[index] != '[') return false;
        int close = text.IndexOf(']', index + 1);
        if (close < 0) return false;
        int len = close - index - 1;
        // The tag is everything up to the first closing bracket. An empty or unknown tag matches
        // nothing below and is printed as text.
        var tag = text.AsSpan(index + 1, len);
        if (tag.Length == 1 && tag[0] == '-')
        {
            // The last entry stays, so extra [-] tags do no harm and the stack can always be read
            // at its end.
            if (colorStack is not null && colorStack.Count > 1) colorStack.RemoveAt(colorStack.Count - 1);
            index = close + 1;
            return true;
        }
        if (tag is "b" or "/b" or "i" or "/i" or "u" or "/u" or "s" or "/s" or "sub" or "/sub" or "sup" or "/sup" or "c" or "/c" or "/url"
            || tag.StartsWith("url="))
        {
            // A null stack means the caller only wants to step over the tag. Wrapping, measuring
            // and stripping rely on this to leave the printing styles alone.
            if (colorStack is not null)
            {
                // A leading slash turns the style off: "/b" becomes the name "b" with on false.
                // Styles are flags, not counters, so one closing tag ends the style however often
                // it was opened.
                bool on = tag[0] != '/';
                var name = on ? tag : tag[1..];
                if (name is "b") sBold = on;
                else if (name is "i") sItalic = on;
                else if (name is "u") sUnderline = on;
                else if (name is "s") sStrike = on;
            }
            index = close + 1;
            return true;
        }
        if ((tag.Length == 6 || tag.Length == 8) && IsHex(tag))
        {
            if (colorStack is not null)
            {
                var c = ParseColor(tag);
                // Needs a stack with at least one entry, which Print provides by pushing the tint
                // first.
                var top = colorStack[^1];
                // Six digits keep the alpha of the surrounding colour, which already includes the
                // tint; eight digits bring their own, scaled by the tint. With a tint alpha of
                // 0.5, [ff0000] gets 0.5 and [ff000080] about 0.25.
                if (tag.Length == 6) c.A = top.A;
                else c.A *= tint.A;
                c.R *= tint.R; c.G *= tint.G; c.B *= tint.B;
                colorStack.Add(c);
            }
            index = close + 1;
            return true;
        }
        return false;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!Uri.IsHexDigit(ch)) return false;
        return true;
    }

    private static Color ParseColor(ReadOnlySpan<char> hex)
    {
        return Color.FromBytes(HexByte(hex, 0), HexByte(hex, 2), HexByte(hex, 4), hex.Length == 8 ? HexByte(hex, 6) : (byte)255);
    }

    /// <summary>
    /// Throws on anything but two hex digits, so ParseSymbol checks the whole tag with IsHex before
    /// a colour is parsed.
    /// </summary>
    private static byte HexByte(ReadOnlySpan<char> hex, int at) => byte.Parse(hex.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>Removes the markup tags (what is printed, without colours).</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        builder.Clear();
        for (int i = 0; i < text.Length;)
        {
            // Honours the encoding setting: when it is off no tag is recognised and the characters
            // all stay.
            if (ParseSymbol(text, ref i, null)) continue;
            builder.Append(text[i++]);
        }
        return builder.ToString();
    }

    /// <summary>Shapes the text with the dynamic font a line at a time, its markup tags taken out
    /// (so a colour change keeps the kerning), and gives each character the advance of its glyphs.</summary>
    private static void ShapeText(string text)
    {
        // Measuring and printing a text just wrapped need not shape it again.
        if (ReferenceEquals(text, shapedText) && dynamicFont == shapedFont && finalSize == shapedSize && encoding == shapedEncoding
            && dynamicFont!.shapingVersion == shapedVersion) return;
        shapedText = text;
        shapedFont = dynamicFont;
        shapedSize = finalSize;
        shapedEncoding = encoding;
        shapedVersion = dynamicFont!.shapingVersion;
        shapedRuns.Clear();
        // The three arrays grow together because they share one bound: there are never more plain
        // characters than text characters. Growing at least twofold keeps slowly lengthening texts
        // from reallocating each time.
        if (charAdvance.Length < text.Length)
        {
            int grown = Math.Max(text.Length, charAdvance.Length * 2);
            charAdvance = new float[grown];
            plainChars = new char[grown];
            plainToText = new int[grown];
        }
        // AddRun adds to these entries, so values of the previous text must go first. The other
        // two arrays are overwritten before they are read.
        Array.Clear(charAdvance, 0, text.Length);
        int plain = 0, lineStart = 0;
        for (int i = 0; i < text.Length;)
        {
            // The newline is not copied to the plain text; it only closes the run, so no kerning
            // or ligature reaches across lines.
            if (text[i] == '\n')
            {
                AddRun(lineStart, plain);
                lineStart = plain;
                i++;
                continue;
            }
            if (ParseSymbol(text, ref i, null)) continue;
            plainChars[plain] = text[i];
            plainToText[plain++] = i++;
        }
        // The last line has no newline to close it.
        AddRun(lineStart, plain);
    }

    private static void AddRun(int start, int end)
    {
        // An empty line adds no run, so the runs do not correspond one to one with lines.
        if (end <= start) return;
        var run = dynamicFont!.Shape(plainChars.AsSpan(start, end - start), finalSize);
        shapedRuns.Add((start, run));
        // A cluster counts from the start of the run, so start is added before mapping back to the
        // text. Several glyphs of one character add up, while the later characters of a ligature
        // get nothing and stay at 0.
        foreach (var g in run.Glyphs) charAdvance[plainToText[start + g.Cluster]] += g.Advance;
    }

    private static BMSymbol? MatchSymbol(string text, int i) =>
        symbolStyle != SymbolStyle.None && bitmapFont is not null ? bitmapFont.MatchSymbol(text, i, text.Length) : null;

    private static float SymbolScale => BitmapScale;

    /// <summary>Wraps the text into the rectangle; false when some of it did not fit (the rest is cut).</summary>
    public static bool WrapText(string text, out string finalText, bool keepCharCount = false)
    {
        finalText = string.Empty;
        if (string.IsNullOrEmpty(text)) return true;
        float lineHeight = finalLineHeight;
        float lineStep = lineHeight + spacingY;
        int maxLineCount = maxLines > 0 ? maxLines : int.MaxValue;
        if (rectHeight < 1_000_000f)
        {
            // The last line needs no spacing below it, so one spacingY is added to the height
            // before dividing. With lines of 20, spacing 2 and a height of 42, 44.01 / 22 gives 2
            // lines. At least one line is allowed however low the rectangle is.
            int byHeight = Math.Max(1, (int)MathF.Floor((rectHeight + spacingY + 0.01f) / lineStep));
            maxLineCount = Math.Min(maxLineCount, byHeight);
        }
        bool shaped = dynamicFont is not null;
        if (shaped) ShapeText(text);
        var sb = new StringBuilder(text.Length + 8);
        var line = new StringBuilder();
        float lineWidth = 0f;
        int lineCount = 1;
        int lastSpaceInLine = -1;
        float widthAfterSpace = 0f;
        int prev = 0;
        bool fits = true, broke = false;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // No room for another line: the loop stops, and the current line is still appended
                // after it.
                if (lineCount >= maxLineCount) { fits = false; break; }
                sb.Append(line).Append('\n');
                line.Clear();
                lineWidth = 0; lastSpaceInLine = -1; prev = 0;
                lineCount++;
                i++;
                continue;
            }
            int start = i;
            if (ParseSymbol(text, ref i, null))
            {
                // Tags are copied with no width, so they can neither cause a break nor be split by
                // one.
                line.Append(text, start, i - start);
                continue;
            }
            float w;
            int advanceChars = 1;
            var sym = MatchSymbol(text, i);
            if (sym is not null)
            {
                w = sym.advance * SymbolScale + spacingX;
                advanceChars = sym.length;
            }
            else if (shaped)
            {
                // A surrogate pair is one character: never broken apart.
                if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) advanceChars = 2;
                // Both halves carry spacingX because MeasureLine and Print add it for each char of
                // the text; the widths must agree.
                w = charAdvance[i] + (advanceChars == 2 ? charAdvance[i + 1] + spacingX : 0) + spacingX;
            }
            else w = GetGlyphWidth(ch, prev) + spacingX;

            if (ch == ' ')
            {
                // The space is not appended yet, so the length is the index it will have in the
                // line, tags included.
                lastSpaceInLine = line.Length;
                widthAfterSpace = lineWidth + w;
            }
            // The spacing after the last character does not count against the width. Spaces may
            // hang over the edge, and an empty line takes its first character however wide it is,
            // so each line makes progress.
            if (lineWidth + w - spacingX > rectWidth + 0.01f && line.Length > 0 && ch != ' ')
            {
                // Break at the last space of the line, or inside the word when it has none.
                if (lineCount >= maxLineCount) { fits = false; break; }
                broke = true;
                if (lastSpaceInLine >= 0)
                {
                    // The space itself is dropped and the newline takes its place. With characters
                    // 10 wide and a width of 40, "aa bb" breaks at the last b: "aa" is written,
                    // "b" moves down, and its width is 40 - 30 = 10.
                    string rest = line.ToString(lastSpaceInLine + 1, line.Length - lastSpaceInLine - 1);
                    line.Length = lastSpaceInLine;
                    sb.Append(line).Append('\n');
                    line.Clear().Append(rest);
                    // Shaped advances add up: what came after the space is the rest's width.
                    lineWidth = shaped ? lineWidth - widthAfterSpace : MeasureLine(rest);
                }
                else
                {
                    sb.Append(line).Append('\n');
                    line.Clear();
                    lineWidth = 0;
                }
                lastSpaceInLine = -1;
                lineCount++;
                prev = 0;
            }
            line.Append(text, i, advanceChars);
            lineWidth += w;
            prev = ch;
            i += advanceChars;
        }
        sb.Append(line);
        // Text that needed no break is kept as it is (and, being the same string, not shaped again).
        finalText = !broke && i >= text.Length ? text : sb.ToString();
        return fits && i >= text.Length;
    }

    /// <summary>Width of the text's characters from start to end (one line).</summary>
    private static float MeasureLine(string text, int start, int end)
    {
        // The dynamic path reads charAdvance by text index, so ShapeText must have run on this
        // same string first.
        if (dynamicFont is null) return MeasureLine(text.Substring(start, end - start));
        float w = 0;
        for (int i = start; i < end;)
        {
            if (ParseSymbol(text, ref i, null)) continue;
            w += charAdvance[i] + spacingX;
            i++;
        }
        return w;
    }

    /// <summary>
    /// The result includes the spacing after the last character; callers measuring a whole line
    /// take it off once.
    /// </summary>
    private static float MeasureLine(string s)
    {
        float w = 0;
        int prev = 0;
        for (int i = 0; i < s.Length;)
        {
            if (ParseSymbol(s, ref i, null)) continue;
            var sym = MatchSymbol(s, i);
            // An image symbol breaks the kerning chain, so the next character is measured as if it
            // came first.
            if (sym is not null) { w += sym.advance * SymbolScale + spacingX; i += sym.length; prev = 0; continue; }
            w += GetGlyphWidth(s[i], prev) + spacingX;
            prev = s[i];
            i++;
        }
        return w;
    }

    /// <summary>Width and height the text takes when printed (lines as they are).</summary>
    public static Vector2 CalculatePrintedSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (dynamicFont is not null) ShapeText(text);
        float maxW = 0;
        int lines = 1;
        int start = 0;
        // Runs one step past the end so that the last line is closed like the others. A trailing
        // newline therefore counts as one more, empty line.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                float w = MeasureLine(text, start, i);
                // An empty line has no trailing spacing to remove, and without the check it would
                // go negative.
                if (w > 0) w -= spacingX;
                maxW = MathF.Max(maxW, w);
                if (i < text.Length) lines++;
                start = i + 1;
            }
        }
        // Spacing lies only between lines: two lines of 20 with spacing 2 make 42.
        float h = lines * finalLineHeight + (lines - 1) * spacingY;
        return new Vector2(maxW, h);
    }

    /// <summary>Appends the glyph quads of the (already wrapped) text. Origin: the top-left of the
    /// text block, y up (lines go to negative y). Alignment uses <see cref="rectWidth"/>.</summary>
    public static void Print(string? text, List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (dynamicFont is not null) ShapeText(text);
        // CountSpaces reads this, so it has to be set before the first LineStart.
        spacesText = text;
        lineWidths.Clear();
        int startL = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                float w = MeasureLine(text, startL, i);
                lineWidths.Add(w > 0 ? w - spacingX : 0);
                startL = i + 1;
            }
        }
        // The loop above adds at least one width even for a single line, so Max has something to
        // read.
        float blockWidth = rectWidth < 1_000_000f ? rectWidth : lineWidths.Max();
        float lineHeight = finalLineHeight;
        float ascent = Ascent;
        colors.Clear();
        colors.Add(tint);
        // The flags are static, so a style left open by the previous text would otherwise carry
        // over.
        sBold = sItalic = sUnderline = sStrike = false;
        int line = 0;
        float x = LineStart(0, blockWidth, out float extra);
        // Puts the top of the first line at y = 0.
        float baseline = -ascent;
        int prev = 0;
        int lineStartIndex = 0;
        // A cursor over the shaped glyphs that only moves forward, in step with i, so the runs are
        // walked once for the whole text.
        int run = 0, runGlyph = 0;
        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                line++;
                x = LineStart(line, blockWidth, out extra);
                baseline -= lineHeight + spacingY;
                prev = 0;
                i++;
                lineStartIndex = i;
                continue;
            }
            if (ParseSymbol(text, ref i, colors)) continue;
            var color = colors[^1];
            float top = baseline + ascent, bottom = top - lineHeight;

            var sym = MatchSymbol(text, i);
            if (sym is not null)
            {
                float s = SymbolScale;
                float x0 = x + sym.offsetX * s, x1 = x0 + sym.width * s;
                float y1 = top - sym.offsetY * s, y0 = y1 - sym.height * s;
                // Unless symbols are Colored they get white with the text's alpha: they ignore
                // colour tags but fade with the label.
                var c = symbolStyle == SymbolStyle.Colored ? color : new Color(1, 1, 1, color.A);
                AddGlyph(verts, uvs, cols, x0, y0, x1, y1, sym.uvRect, c, top, bottom);
                x += sym.advance * s + spacingX;
                i += sym.length;
                prev = 0;
                continue;
            }

            if (dynamicFont is not null)
            {
                // The glyphs shaped for this character (none inside a ligature), pen from here.
                int size = finalSize;
                float pen = x;
                // Remembers where this character's quads begin, so that Slant leans these and no
                // earlier ones.
                int first = verts.Count;
                while (run < shapedRuns.Count)
                {
                    var (runStart, shapedRun) = shapedRuns[run];
                    if (runGlyph >= shapedRun.Glyphs.Length) { run++; runGlyph = 0; continue; }
                    var sg = shapedRun.Glyphs[runGlyph];
                    int at = plainToText[runStart + sg.Cluster];
                    // The glyph belongs to a later character and waits for it. Those of an earlier
                    // character, for example one covered by an image symbol, are passed over so
                    // the cursor cannot get stuck.
                    if (at > i) break;
                    runGlyph++;
                    if (at < i) continue;
                    var g = dynamicFont.GetGlyph(sg.Face, sg.Glyph, size);
                    if (g.HasPixels)
                    {
                        // Whole pixels: hinted glyphs stay sharp.
                        float gx = MathF.Round(pen + sg.OffsetX), gy = MathF.Round(baseline + sg.OffsetY);
                        AddGlyph(verts, uvs, cols, gx + g.MinX, gy + g.MinY, gx + g.MaxX, gy + g.MaxY, g.Uv, color, top, bottom);
                        // Bold is the same glyph drawn again one pixel to the right. The advance
                        // stays the same, so wrapping and measuring need not know about styles.
                        if (sBold) AddGlyph(verts, uvs, cols, gx + g.MinX + 1, gy + g.MinY, gx + g.MaxX + 1, gy + g.MaxY, g.Uv, color, top, bottom);
                    }
                    pen += sg.Advance;
                }
                // Comes before the underline and strike quads are added, which therefore stay
                // upright.
                if (sItalic) Slant(verts, first, baseline, lineHeight);
                // Equals the advances the pen just took plus the spacing. The lines below span all
                // of it, so those of neighbouring characters join without gaps.
                float adv = charAdvance[i] + spacingX;
                // One pixel for each 16 of size, rounded, and never less than one: size 16 gives
                // 1, size 48 gives 3.
                float thick = MathF.Max(1f, MathF.Round(size / 16f));
                if (sUnderline) AddGlyph(verts, uvs, cols, x, baseline - thick * 2, x + adv, baseline - thick, dynamicFont.solidUv, color, top, bottom);
                if (sStrike) AddGlyph(verts, uvs, cols, x, baseline + ascent * 0.3f, x + adv, baseline + ascent * 0.3f + thick, dynamicFont.solidUv, color, top, bottom);
                x += adv;
            }
            else if (bitmapFont is not null)
            {
                var bg = bitmapFont.bmFont.GetGlyph(ch);
                if (bg is not null)
                {
                    float s = BitmapScale;
                    // Kerning shifts the pen before the glyph is placed, matching the sum
                    // GetGlyphWidth returns for measuring.
                    x += bg.GetKerning(prev) * s;
                    var bm = bitmapFont.bmFont;
                    var tex = bitmapFont.texture;
                    float tw = tex?.Width ?? bm.texWidth, th = tex?.Height ?? bm.texHeight;
                    var sprite = bitmapFont.atlas?.GetSprite(bm.spriteName);
                    // Glyph rectangles are relative to the font's sprite, so the sprite's position
                    // in the atlas is added; without a sprite they are used as they are.
                    float ox = sprite?.x ?? 0, oy = sprite?.y ?? 0;
                    var uv = UISprite.PixelsToUV(ox + bg.x, oy + bg.y, bg.width, bg.height, tw, th);
                    float x0 = x + bg.offsetX * s, x1 = x0 + bg.width * s;
                    float y1 = top - (bg.offsetY - bm.baseOffset) * s, y0 = y1 - bg.height * s;
                    if (bg.width > 0 && bg.height > 0) AddGlyph(verts, uvs, cols, x0, y0, x1, y1, uv, color, top, bottom);
                    x += bg.advance * s + spacingX;
                }
            }
            // Justified lines widen here, after the normal advance; extra is 0 for other
            // alignments.
            if (ch == ' ' && extra > 0) x += extra;
            prev = ch;
            i++;
        }
        dynamicFont?.Flush();
    }

    /// <summary>Leans the glyph quads from first on to the right, more towards their tops.</summary>
    private static void Slant(List<Vector3> verts, int first, float baseline, float lineHeight)
    {
        for (int i = first; i < verts.Count; i++)
        {
            var v = verts[i];
            // The shift is a fifth of the height over the baseline: a corner 10 above moves 2
            // right, one 5 below moves 1 left, and the baseline stays put.
            verts[i] = new Vector3(v.X + (v.Y - baseline) * 0.2f, v.Y, v.Z);
        }
    }

    private static float LineStart(int line, float blockWidth, out float extraPerSpace)
    {
        extraPerSpace = 0;
        float w = line < lineWidths.Count ? lineWidths[line] : 0;
        switch (alignment)
        {
            case Alignment.Center: return MathF.Round((blockWidth - w) * 0.5f);
            case Alignment.Right: return blockWidth - w;
            case Alignment.Justified:
                // Every line but the last is spread to the full width at its spaces.
                if (line < lineWidths.Count - 1 && w > blockWidth * 0.65f)
                {
                    int spaces = CountSpaces(line);
                    if (spaces > 0) extraPerSpace = (blockWidth - w) / spaces;
                }
                return 0;
            default: return 0;
        }
    }

    private static string? spacesText;

    private static int CountSpaces(int line)
    {
        if (spacesText is null) return 0;
        int l = 0, count = 0;
        foreach (var ch in spacesText)
        {
            if (ch == '\n') { if (++l > line) break; continue; }
            if (l == line && ch == ' ') count++;
        }
        return count;
    }

    /// <summary>
    /// Adds four entries to each list, in the order bottom left, top left, top right, bottom right.
    /// The lists must stay equally long, and Slant depends on the positions being in place already.
    /// </summary>
    private static void AddGlyph(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float x0, float y0, float x1, float y1, Rect uv, Color c, float top, float bottom)
    {
        Color cb = c, ct = c;
        if (gradient)
        {
            float h = top - bottom;
            // The gradient runs over the line's height, not the glyph's, so small and tall letters
            // match. In a line from -20 to 0, a quad from -15 to -5 takes the colours at 0.25 and
            // 0.75; parts outside the line are clamped.
            float t0 = h > 0 ? MathUtil.Clamp01((y0 - bottom) / h) : 0, t1 = h > 0 ? MathUtil.Clamp01((y1 - bottom) / h) : 1;
            cb = c * Color.Lerp(gradientBottom, gradientTop, t0);
            ct = c * Color.Lerp(gradientBottom, gradientTop, t1);
        }
        verts.Add(new Vector3(x0, y0, 0)); uvs.Add(new Vector2(uv.XMin, uv.YMin)); cols.Add(cb);
        verts.Add(new Vector3(x0, y1, 0)); uvs.Add(new Vector2(uv.XMin, uv.YMax)); cols.Add(ct);
        verts.Add(new Vector3(x1, y1, 0)); uvs.Add(new Vector2(uv.XMax, uv.YMax)); cols.Add(ct);
        verts.Add(new Vector3(x1, y0, 0)); uvs.Add(new Vector2(uv.XMax, uv.YMin)); cols.Add(cb);
    }
}
