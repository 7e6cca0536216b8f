/*
 * Parses a TrueType file held in memory and answers glyph index, advance, kerning and outline
 * queries in font units. The constructor checks the table directory, reads the global metrics and
 * picks one character map; the queries then read straight from the bytes. GetOutline locates a
 * glyph through loca and recurses through composite parts, flattening curves on the way. Outlines
 * have y up, so a caller feeding them to GlyphRasterizer must scale and flip them first. After
 * construction the glyph cache is the only state that changes, and it is not locked.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kv.Toolkit;

/// <summary>
/// A TrueType font file read far enough to draw text: character map, horizontal metrics and glyph
/// outlines (simple and composite, quadratic curves flattened to lines).
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Kept by reference, not copied: the caller must not change the array while the font is in
    /// use.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    private readonly int locaFormat;
    private readonly int numGlyphs;
    private readonly int numHMetrics;
    private readonly int cmapOffset;
    private readonly int cmapFormat;
    private readonly Dictionary<int, int> glyphCache = new();

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public string Source { get; }

    public TrueTypeFont(byte[] fontData, string source = "font")
    {
        data = fontData ?? throw new ArgumentNullException(nameof(fontData));
        Source = source;
        if (data.Length < 12) throw new FormatException($"{source}: too short for a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new FormatException($"{source}: not a TrueType font (version 0x{version:x8})");
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            // Directory records are 16 bytes after a 12-byte header: tag, checksum (not verified),
            // offset, length.
            int rec = 12 + 16 * i;
            if (rec + 16 > data.Length) throw new FormatException($"{source}: table directory is cut short");
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            // A value of 2 GB or more turns negative in the cast and is refused here; the sum is
            // done in long so that it cannot wrap.
            if (off < 0 || len < 0 || off + (long)len > data.Length) throw new FormatException($"{source}: table {tag} lies outside the file");
            tables[tag] = (off, len);
        }
        // Checked once here so that later lookups of these tables can index the dictionary
        // directly; kern is optional and is tested where it is used.
        foreach (var required in new[] { "head", "hhea", "maxp", "hmtx", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(required)) throw new FormatException($"{source}: the {required} table is missing");

        int head = tables["head"].Offset;
        UnitsPerEm = U16(head + 18);
        locaFormat = I16(head + 50);
        int hhea = tables["hhea"].Offset;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        numHMetrics = U16(hhea + 34);
        numGlyphs = U16(tables["maxp"].Offset + 4);
        // U16 gives 0 for a field past the end of the data, so a cut-off head table is refused
        // here too.
        if (UnitsPerEm <= 0) throw new FormatException($"{source}: units per em is {UnitsPerEm}");

        (cmapOffset, cmapFormat) = FindCharacterMap();
    }

    public static TrueTypeFont Load(string path) => new(File.ReadAllBytes(path), path);

    /// <summary>
    /// Scores each subtable and keeps the best. Full-range format 12 beats format 4, which stops at
    /// U+FFFF, and within a format platform 3 beats platform 0. On equal scores the first one
    /// stays, and unsupported kinds score -1, which never wins.
    /// </summary>
    private (int, int) FindCharacterMap()
    {
        int cmap = tables["cmap"].Offset;
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            if (sub + 2 > data.Length) continue;
            int format = U16(sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0) throw new FormatException($"{Source}: no Unicode character map");
        return (best, bestFormat);
    }

    /// <summary>The glyph index for a code point (0, the missing glyph, when the font lacks it).</summary>
    public int GlyphIndex(int codePoint)
    {
        // Misses are cached as 0 too, so a character the font lacks is searched for once.
        if (glyphCache.TryGetValue(codePoint, out int cached)) return cached;
        int g = cmapFormat == 12 ? LookupFormat12(codePoint) : LookupFormat4(codePoint);
        // A map may name a glyph the font does not have; it becomes the missing glyph.
        if (g >= numGlyphs) g = 0;
        glyphCache[codePoint] = g;
        return g;
    }

    private int LookupFormat4(int c)
    {
        if (c > 0xFFFF) return 0;
        int t = cmapOffset;
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays that follow.
        int segX2 = U16(t + 6);
        // The extra 2 skips a padding word between the end codes and the start codes.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        // Segments are sorted by end code and do not overlap, which the binary search relies on.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (c > end) lo = mid + 1;
            else if (c < start) hi = mid - 1;
            else
            {
                int delta = I16(deltas + mid * 2);
                int rangeAt = ranges + mid * 2;
                int range = U16(rangeAt);
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (range == 0) return (c + delta) & 0xFFFF;
                // The range offset counts from the position of its own entry in the file, not from
                // the start of the table.
                int at = rangeAt + range + (c - start) * 2;
                if (at + 2 > data.Length) return 0;
                int g = U16(at);
                // A stored 0 means no glyph, so the delta must not be added to it.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    private int LookupFormat12(int c)
    {
        int t = cmapOffset;
        int groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            // Groups are 12 bytes, sorted, after a 16-byte header: first character, last
            // character, first glyph. With a group starting at 0x1F600 on glyph 500, 0x1F603 gives
            // 503.
            int rec = t + 16 + mid * 12;
            uint start = U32(rec), end = U32(rec + 4);
            if ((uint)c > end) lo = mid + 1;
            else if ((uint)c < start) hi = mid - 1;
            else return (int)(U32(rec + 8) + ((uint)c - start));
        }
        return 0;
    }

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        int hmtx = tables["hmtx"].Offset;
        // Glyphs beyond the last full record share its advance: with 3 records, glyph 7 reads
        // record 2.
        int i = Math.Min(glyph, numHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    /// <summary>The kerning between two glyphs in font units (0 without a kerning table).</summary>
    public int Kerning(int left, int right)
    {
        if (!tables.TryGetValue("kern", out var kern)) return 0;
        int t = kern.Offset;
        // Only a version 0 table is read, and of it the first subtable, which must be in format 0
        // (sorted pairs); otherwise the kerning is 0.
        if (U16(t) != 0 || U16(t + 2) < 1) return 0;
        int sub = t + 4;
        if ((U16(sub + 4) >> 8) != 0) return 0;
        int pairs = U16(sub + 6);
        // Left glyph in the high half, right in the low half, matching the first four bytes of
        // each 6-byte pair record, so one comparison orders both.
        uint key = ((uint)left << 16) | (uint)right;
        int lo = 0, hi = pairs - 1, at = sub + 14;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            uint k = U32(at + mid * 6);
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else return I16(at + mid * 6 + 4);
        }
        return 0;
    }

    /// <summary>The glyph's outline as closed polygons in font units (y up), curves flattened.</summary>
    public List<List<Vector2>> GetOutline(int glyph)
    {
        var contours = new List<List<Vector2>>();
        AppendOutline(glyph, Matrix3x2.Identity, contours, 0);
        return contours;
    }

    /// <summary>
    /// A glyph runs from its loca entry to the next one, so loca has one entry more than there are
    /// glyphs. Equal entries mean a glyph without an outline, such as a space; that and an index
    /// out of range give length 0.
    /// </summary>
    private (int Offset, int Length) GlyphRange(int glyph)
    {
        if (glyph < 0 || glyph >= numGlyphs) return (0, 0);
        int loca = tables["loca"].Offset;
        int glyf = tables["glyf"].Offset;
        int a, b;
        // Short offsets are stored halved: entries 50 and 80 mean bytes 100 to 160.
        if (locaFormat == 0) { a = U16(loca + glyph * 2) * 2; b = U16(loca + glyph * 2 + 2) * 2; }
        else { a = (int)U32(loca + glyph * 4); b = (int)U32(loca + glyph * 4 + 4); }
        if (b <= a) return (0, 0);
        return (glyf + a, b - a);
    }

    private void AppendOutline(int glyph, Matrix3x2 transform, List<List<Vector2>> contours, int depth)
    {
        // Stops composites that refer to themselves, directly or in a ring; parts nested deeper
        // than 8 levels are left out.
        if (depth > 8) return;
        var (g, len) = GlyphRange(glyph);
        if (len == 0) return;
        // A negative contour count marks a composite glyph.
        int nContours = I16(g);
        if (nContours >= 0) AppendSimple(g, nContours, transform, contours);
        else AppendComposite(g, transform, contours, depth);
    }

    private void AppendSimple(int g, int nContours, Matrix3x2 transform, List<List<Vector2>> contours)
    {
        // Skips the contour count and the bounding box.
        int p = g + 10;
        var ends = new int[nContours];
        for (int i = 0; i < nContours; i++) ends[i] = U16(p + i * 2);
        p += nContours * 2;
        // Each entry is the index of a contour's last point, so the final one gives the point
        // count.
        int nPoints = nContours == 0 ? 0 : ends[^1] + 1;
        int instr = U16(p);
        // Hinting instructions are skipped; the outline is used unhinted.
        p += 2 + instr;
        var flags = new byte[nPoints];
        for (int i = 0; i < nPoints;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // Bit 8 says the next byte holds a number of further copies: the bytes 9, 3 describe
            // four on-curve points. The bound on i keeps a bad count inside the array.
            if ((f & 8) != 0)
            {
                int repeat = data[p++];
                while (repeat-- > 0 && i < nPoints) flags[i++] = f;
            }
        }
        var xs = new int[nPoints];
        var ys = new int[nPoints];
        int v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            // Coordinates are differences from the previous point. Bit 2 means one byte, with bit
            // 16 as its plus sign; without bit 2, a set bit 16 means unchanged and a clear one a
            // 16-bit difference.
            if ((f & 2) != 0) { int d = data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += I16(p); p += 2; }
            xs[i] = v;
        }
        // The y values follow all the x values, so p is right here only if the loop above consumed
        // exactly its bytes. Bits 4 and 32 play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += I16(p); p += 2; }
            ys[i] = v;
        }
        int startPt = 0;
        for (int c = 0; c < nContours; c++)
        {
            int end = ends[c];
            var contour = Flatten(xs, ys, flags, startPt, end, transform);
            // Fewer than three entries enclose no area.
            if (contour.Count >= 3) contours.Add(contour);
            startPt = end + 1;
        }
    }

    /// <summary>
    /// Walks the contour once round from its start point, holding an off-curve point in control
    /// until the next point shows where its curve ends. The result ends on a repeat of its first
    /// point.
    /// </summary>
    private static List<Vector2> Flatten(int[] xs, int[] ys, byte[] flags, int start, int end, Matrix3x2 m)
    {
        var result = new List<Vector2>();
        int n = end - start + 1;
        if (n <= 0) return result;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[start + i], ys[start + i]), m);
        bool On(int i) => (flags[start + i] & 1) != 0;

        // Start from an on-curve point (or the midpoint of two off-curve points).
        int first = -1;
        for (int i = 0; i < n; i++) if (On(i)) { first = i; break; }
        Vector2 startPoint = first >= 0 ? P(first) : (P(0) + P(1 % n)) * 0.5f;
        int begin = first >= 0 ? first : 0;
        result.Add(startPoint);
        Vector2 current = startPoint;
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            int i = (begin + k) % n;
            var pt = P(i);
            if (On(i))
            {
                if (control is Vector2 c) AddCurve(result, current, c, pt);
                else result.Add(pt);
                current = pt;
                control = null;
            }
            else
            {
                if (control is Vector2 c)
                {
                    // Two off-curve points in a row imply an on-curve point halfway: (0, 100) and
                    // (100, 100) imply (50, 100).
                    var mid = (c + pt) * 0.5f;
                    AddCurve(result, current, c, mid);
                    current = mid;
                }
                control = pt;
            }
        }
        // Reached when the contour has no on-curve point at all: its last control curves back to
        // the computed start.
        if (control is Vector2 last) AddCurve(result, current, last, startPoint);
        return result;
    }

    private static void AddCurve(List<Vector2> output, Vector2 a, Vector2 c, Vector2 b)
    {
        float len = (c - a).Length() + (b - c).Length();
        // One step per 40 units of control polygon: length 200 gives 5 steps, 1000 is capped at
        // 16.
        int steps = Math.Clamp((int)(len / 40f), 2, 16);
        // Begins at 1 because a is already in the output; the last step lands on b.
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps;
            float u = 1 - t;
            output.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    private void AppendComposite(int g, Matrix3x2 transform, List<List<Vector2>> contours, int depth)
    {
        int p = g + 10;
        while (true)
        {
            int flags = U16(p);
            int glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes.
            if ((flags & 1) != 0) { dx = I16(p); dy = I16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // Bit 8 is one scale for both axes, 0x40 one per axis, 0x80 a full 2x2 matrix; with
            // none of them the part keeps its size.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            // Point-matching offsets are not supported; such parts sit at their origin.
            if ((flags & 2) == 0) { dx = 0; dy = 0; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are rows here, so the left matrix applies first: the part is placed in its
            // parent, then the parent's own transform follows. Swapping them would misplace nested
            // parts.
            AppendOutline(glyph, local * transform, contours, depth + 1);
            // Bit 0x20 announces another part.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x6000 is 1.5.
    /// </summary>
    private float F2Dot14(int at) => I16(at) / 16384f;
    /// <summary>
    /// These helpers read big-endian, as the format stores it, and give 0 instead of throwing when
    /// the value would run past the end.
    /// </summary>
    private int U16(int at) => at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : 0;
    private int I16(int at) => at + 2 <= data.Length ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : 0;
    private uint U32(int at) => at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0;
}
