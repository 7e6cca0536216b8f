/*
 * Draws the label effects that need more than the plain shadow and outline copies. OnFill calls
 * OnFillEffects once the text vertices are in place; a style with a ring pattern gets one copy of
 * the text per ring offset in the effect colour, while OutlineAndShadow gets four diagonal copies
 * and then a shadow. BuildOutlineRing turns the four numbers into offsets, and ApplyEffectCopy
 * does the vertex work for both paths. Passes are chained: each one recolours the current text
 * range and appends the plain text again, so the next pass must start at that appended range.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Thicker outlines drawn as a ring of offset copies, a ring from four numbers set on the label,
/// and an outline with a shadow in colours of their own.
/// </summary>
public partial class UILabel
{
    /// <summary>
    /// Used by OutlineAndShadow alone; ring styles take mEffectColor instead.
    /// </summary>
    [TemplateField] protected Color mOutLineColor = Color.Black;
    [TemplateField] protected Color mShadowColor = Color.Black;
    // Public: scripts write these straight, without marking the label.
    [TemplateField] public Vector2 mCustomOutLine = Vector2.One;
    [TemplateField] public Vector2 mCustomShadow = Vector2.One;
    /// <summary>
    /// Distances in the order up, left, down, right. All zero means that Custom draws no ring.
    /// </summary>
    [TemplateField] public Vector4 mCustomEffectDistance = Vector4.Zero;

    /// <summary>
    /// Scratch list reused between fills; BuildOutlineRing clears it first.
    /// </summary>
    private readonly List<Vector2> mRing = new();

    public Color outLineColor
    {
        get => mOutLineColor;
        set
        {
            if (ColorClose(mOutLineColor, value)) return;
            mOutLineColor = value;
            if (mEffectStyle == Effect.OutlineAndShadow) shouldBeProcessed = true;
        }
    }

    public Color shadowColor
    {
        get => mShadowColor;
        set
        {
            if (ColorClose(mShadowColor, value)) return;
            mShadowColor = value;
            if (mEffectStyle == Effect.OutlineAndShadow) shouldBeProcessed = true;
        }
    }

    public Vector2 customOutLine
    {
        get => mCustomOutLine;
        set
        {
            // A move shorter than about 0.00001 counts as no change and triggers no layout.
            if ((mCustomOutLine - value).LengthSquared() < 1e-10f) return;
            mCustomOutLine = value;
            shouldBeProcessed = true;
        }
    }

    public Vector2 customShadow
    {
        get => mCustomShadow;
        set
        {
            if ((mCustomShadow - value).LengthSquared() < 1e-10f) return;
            mCustomShadow = value;
            shouldBeProcessed = true;
        }
    }

    public Vector4 customEffectDistance
    {
        get => mCustomEffectDistance;
        set
        {
            if ((mCustomEffectDistance - value).LengthSquared() < 1e-10f) return;
            mCustomEffectDistance = value;
            shouldBeProcessed = true;
        }
    }

    /// <summary>
    /// Null means that the style has no ring, and OnFillEffects then tests for OutlineAndShadow.
    /// </summary>
    private Vector4? RingPattern => mEffectStyle switch
    {
        Effect.Outline1121 => new Vector4(1, 1, 2, 1),
        Effect.Outline1122 => new Vector4(1, 1, 2, 2),
        Effect.Outline2242 => new Vector4(2, 2, 4, 2),
        Effect.Outline4474 => new Vector4(4, 4, 7, 4),
        Effect.Outline3353 => new Vector4(3, 3, 5, 3),
        Effect.Custom when mCustomEffectDistance != Vector4.Zero => mCustomEffectDistance,
        _ => null,
    };

    partial void OnFillEffects(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int textStart, int textEnd)
    {
        if (RingPattern is { } pattern)
        {
            // Pattern (1, 1, 2, 1) has r = 1, so the ring holds 4 + 4 * 2 = 12 offsets and the
            // text ends up in the buffer 13 times.
            BuildOutlineRing(pattern, mRing);
            int s = textStart, e = textEnd;
            foreach (var o in mRing)
            {
                ApplyEffectCopy(verts, uvs, cols, s, e, o.X, o.Y, mEffectColor);
                // The pass leaves the untouched text at the end of the lists. With 4 vertices at 0
                // to 3, the next pass works on 4 to 7.
                s = e;
                e = verts.Count;
            }
        }
        else if (mEffectStyle == Effect.OutlineAndShadow)
        {
            float cx = mCustomOutLine.X, cy = mCustomOutLine.Y;
            int s = textStart, e = textEnd;
            ApplyEffectCopy(verts, uvs, cols, s, e, cx, -cy, mOutLineColor);
            s = e; e = verts.Count;
            ApplyEffectCopy(verts, uvs, cols, s, e, -cx, cy, mOutLineColor);
            s = e; e = verts.Count;
            ApplyEffectCopy(verts, uvs, cols, s, e, cx, cy, mOutLineColor);
            s = e; e = verts.Count;
            ApplyEffectCopy(verts, uvs, cols, s, e, -cx, -cy, mOutLineColor);
            s = e; e = verts.Count;
            // Runs last, so the shadow vertices lie after the outline copies and just before the
            // text. Y is negated, so a positive distance moves the shadow down.
            ApplyEffectCopy(verts, uvs, cols, s, e, mCustomShadow.X, -mCustomShadow.Y, mShadowColor);
        }
    }

    /// <summary>Turns the range into an offset copy in the colour (the effect colour when the colour is
    /// empty) and appends the original after it, so the copy draws beneath the text.</summary>
    public void ApplyEffectCopy(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start, int end, float x, float y, Color color)
    {
        var c = ((Vector4)color).LengthSquared() < 1e-10f ? mEffectColor : color;
        c.A *= finalAlpha;
        if (material?.Shader?.Name.Contains("Premultiplied", StringComparison.OrdinalIgnoreCase) == true)
            c = new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        // The end is fixed before the loop, so vertices appended here are not visited again.
        for (int i = start; i < end; i++)
        {
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            var v = verts[i];
            verts[i] = new Vector3(v.X + x, v.Y + y, v.Z);
            var old = cols[i];
            var nc = c;
            // A translucent vertex fades its copy too: alpha 0.8 with a vertex alpha of 0.5 gives
            // 0.4.
            if (old.A != 1f) nc.A *= old.A;
            cols[i] = nc;
        }
    }

    /// <summary>The ring of offsets of pattern (a, b, c, d): the four axis offsets, then four arcs of
    /// r + 1 points between them (r = max - min of the four).</summary>
    public static void BuildOutlineRing(Vector4 pattern, List<Vector2> ring)
    {
        ring.Clear();
        // Fractions are cut off, so 1.9 counts as 1.
        int a = (int)pattern.X, b = (int)pattern.Y, c = (int)pattern.Z, d = (int)pattern.W;
        int r = Math.Max(Math.Max(a, b), Math.Max(c, d)) - Math.Min(Math.Min(a, b), Math.Min(c, d));
        var up = new Vector2(0, a);
        var left = new Vector2(-b, 0);
        var down = new Vector2(0, -c);
        var right = new Vector2(d, 0);
        ring.Add(up);
        ring.Add(left);
        ring.Add(down);
        ring.Add(right);
        // Each arc fills one quarter between two axis offsets, which are already in the ring.
        AddArc(ring, up, left, r);
        AddArc(ring, down, left, r);
        AddArc(ring, down, right, r);
        AddArc(ring, up, right, r);
    }

    public static List<Vector2> BuildOutlineRing(Vector4 pattern)
    {
        var ring = new List<Vector2>();
        BuildOutlineRing(pattern, ring);
        return ring;
    }

    private static void AddArc(List<Vector2> ring, Vector2 u, Vector2 v, int r)
    {
        // The fraction stays strictly between 0 and 1, so the arc ends are not added twice. With r
        // = 1 it takes the values 1/3 and 2/3.
        for (int k = 1; k <= r + 1; k++) ring.Add(Slerp(u, v, k / (float)(r + 2)));
    }

    /// <summary>Turns u's direction towards v's by t of the angle between them; the length goes linearly.</summary>
    private static Vector2 Slerp(Vector2 u, Vector2 v, float t)
    {
        float lu = u.Length(), lv = v.Length();
        float len = lu + (lv - lu) * t;
        // A zero vector has no direction to turn from, so the points go along a straight line.
        if (lu == 0f || lv == 0f) return Vector2.Lerp(u, v, t);
        float au = MathF.Atan2(u.Y, u.X), av = MathF.Atan2(v.Y, v.X);
        float diff = av - au;
        // Takes the short way round. From down (-90 degrees) to left (180) the difference is 270,
        // which becomes -90 and passes through the lower left.
        if (diff > MathF.PI) diff -= 2f * MathF.PI;
        else if (diff < -MathF.PI) diff += 2f * MathF.PI;
        float ang = au + diff * t;
        return new Vector2(MathF.Cos(ang) * len, MathF.Sin(ang) * len);
    }
}
