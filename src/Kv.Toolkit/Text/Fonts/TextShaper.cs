using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kv.Toolkit;

/// <summary>
/// Shapes runs of plain text over a chain of fonts: each character goes to the first font of the
/// chain that has it (staying with the current font while it can, so kerning and ligatures hold),
/// and a character none has is shaped by the first font, which gives its missing-glyph box.
/// Shaped runs are kept per pixel size, so unchanged text is not shaped again.
/// </summary>
internal sealed class TextShaper
{
    // Enough for a few screens of distinct labels; past it the cache starts over rather than grow.
    private const int MaxCachedRuns = 8192;

    private readonly Buffer buffer = new();
    private readonly List<ShapedGlyph> scratch = new();
    private readonly Dictionary<int, Dictionary<string, ShapedRun>> runsBySize = new();
    private int cachedRuns;

    /// <summary>Forgets every shaped run (the chain of fonts changed).</summary>
    public void Clear()
    {
        runsBySize.Clear();
        cachedRuns = 0;
    }

    public ShapedRun Shape(ReadOnlySpan<char> text, int pixelSize, IReadOnlyList<FontFace> chain)
    {
        if (text.IsEmpty || chain.Count == 0) return ShapedRun.Empty;
        if (!runsBySize.TryGetValue(pixelSize, out var runs)) runsBySize[pixelSize] = runs = new Dictionary<string, ShapedRun>(StringComparer.Ordinal);
        var lookup = runs.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var run)) return run;

        scratch.Clear();
        FontFace? current = null;
        int segmentStart = 0;
        for (int i = 0; i < text.Length;)
        {
            int codepoint = CodepointAt(text, i, out int length);
            var face = Choose(codepoint, current, chain);
            if (current is not null && face != current)
            {
                ShapeSegment(text, segmentStart, i - segmentStart, current, pixelSize);
                segmentStart = i;
            }
            current = face;
            i += length;
        }
        ShapeSegment(text, segmentStart, text.Length - segmentStart, current!, pixelSize);

        float width = 0;
        foreach (var g in scratch) width += g.Advance;
        run = new ShapedRun(scratch.ToArray(), width);
        if (cachedRuns >= MaxCachedRuns) Clear();
        if (!runsBySize.TryGetValue(pixelSize, out runs)) runsBySize[pixelSize] = runs = new Dictionary<string, ShapedRun>(StringComparer.Ordinal);
        runs[text.ToString()] = run;
        cachedRuns++;
        return run;
    }

    private static int CodepointAt(ReadOnlySpan<char> text, int i, out int length)
    {
        length = 1;
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        return text[i];
    }

    private static FontFace Choose(int codepoint, FontFace? current, IReadOnlyList<FontFace> chain)
    {
        if (current is not null && current.HasCharacter(codepoint)) return current;
        for (int f = 0; f < chain.Count; f++)
            if (chain[f] != current && chain[f].HasCharacter(codepoint)) return chain[f];
        // No font has it: the label's own font draws its missing-glyph box.
        return chain[0];
    }

    private void ShapeSegment(ReadOnlySpan<char> text, int start, int length, FontFace face, int pixelSize)
    {
        if (length == 0) return;
        buffer.ClearContents();
        // The whole run goes in as context; only the segment is shaped.
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        // Laid out left to right: scripts written the other way are not turned round.
        buffer.Direction = Direction.LeftToRight;
        face.Shape(buffer, pixelSize);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (int g = 0; g < infos.Length; g++)
        {
            scratch.Add(new ShapedGlyph
            {
                Face = face,
                Glyph = infos[g].Codepoint,
                Cluster = (int)infos[g].Cluster,
                Advance = positions[g].XAdvance / 64f,
                OffsetX = positions[g].XOffset / 64f,
                OffsetY = positions[g].YOffset / 64f,
            });
        }
    }
}
