/*
 * Lays text out with the shared UIText settings and turns it into coloured quads for the panel.
 * Setters store a value and flag the layout as stale; ProcessText then wraps and measures the
 * text, shrinks it or resizes the widget, and keeps the wrapped text, its size and the scale. The
 * size properties and OnFill run that layout first when the flag is set, so callers see current
 * numbers. OnFill prints the stored text at the stored scale, moves it into the rectangle and adds
 * the effect copies. Because UIText holds its settings in static members, UpdateTextSettings and
 * the rectangle must be set before each use of it.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A text widget: a dynamic TrueType font (DejaVu Sans by default) or a bitmap font with image
/// symbols; alignment, overflow handling (shrink, clamp, resize freely, resize height), spacing,
/// line limit, gradient, colour tags and shadow or outline effects.
/// </summary>
public partial class UILabel : UIWidget
{
    public enum Effect { None = 0, Shadow = 1, Outline = 2, Outline8 = 3, Outline1121 = 4, Outline1122 = 5, Outline2242 = 6, Outline4474 = 7, Outline3353 = 8, Custom = 9, OutlineAndShadow = 10 }
    public enum Overflow { ShrinkContent = 0, ClampContent = 1, ResizeFreely = 2, ResizeHeight = 3 }
    public enum Crispness { Never, OnDesktop, Always }
    public enum Modifier { None, ToUppercase, ToLowercase, Custom = 255 }
    public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

    public delegate string ModifierFunc(string s);

    [TemplateField] protected UIFont? mFont;
    [TemplateField] protected DynamicFont? mTrueTypeFont;
    [TemplateField] protected string mText = "";
    [TemplateField] protected int mFontSize = 16;
    [TemplateField] protected FontStyle mFontStyle = FontStyle.Normal;
    [TemplateField] protected UIText.Alignment mAlignment = UIText.Alignment.Automatic;
    [TemplateField] protected bool mEncoding = true;
    [TemplateField] protected int mMaxLineCount;
    [TemplateField] protected Effect mEffectStyle = Effect.None;
    [TemplateField] protected Color mEffectColor = Color.Black;
    [TemplateField] protected UIText.SymbolStyle mSymbols = UIText.SymbolStyle.Normal;
    [TemplateField] protected Vector2 mEffectDistance = Vector2.One;
    [TemplateField] protected Overflow mOverflow = Overflow.ShrinkContent;
    [TemplateField] protected int mSpacingX;
    [TemplateField] protected int mSpacingY;
    [TemplateField] protected int mOverflowWidth;
    [TemplateField] protected int mOverflowHeight;
    [TemplateField] protected Modifier mModifier = Modifier.None;

    /// <summary>
    /// A plain field: assigning it does not mark the label, so a new function shows only at the
    /// next layout.
    /// </summary>
    public ModifierFunc? customModifier;

    /// <summary>
    /// Starts true, so the first read of a size or the first fill runs the layout.
    /// </summary>
    private bool mShouldBeProcessed = true;
    private string? mProcessedText;
    private Vector2 mCalculatedSize;
    /// <summary>
    /// Scale found by the last layout; OnFill and the hit test must print with the same one to
    /// match the measured size.
    /// </summary>
    private float mScale = 1f;
    private int mPrintedSize;
    /// <summary>
    /// The font whose rebuild event is hooked. It is kept apart from the active font so that the
    /// handler can be removed from the right one after a font change.
    /// </summary>
    private DynamicFont? mSubscribedFont;

    /// <summary>The dynamic font used when neither a bitmap nor a TrueType font is set.</summary>
    public static DynamicFont? defaultFont => DynamicFont.Default;

    /// <summary>
    /// Setting true also sets mChanged; setting false clears only the layout flag.
    /// </summary>
    public bool shouldBeProcessed { get => mShouldBeProcessed; set { if (value) { mChanged = true; mShouldBeProcessed = true; } else mShouldBeProcessed = false; } }

    // ---- font ----

    public UIFont? bitmapFont
    {
        get => mFont;
        set
        {
            // Setting a font here clears the TrueType font, and trueTypeFont does the reverse, so
            // the setters leave at most one of the two fields filled. The label leaves the panel
            // before the swap because its material comes from the font.
            if (mFont == value) return;
            RemoveFromPanel();
            mFont = value;
            if (value is not null) mTrueTypeFont = null;
            MarkAsChanged();
        }
    }

    public DynamicFont? trueTypeFont
    {
        // Null when the label falls back to the default font, although activeDynamicFont then
        // returns that default.
        get => mTrueTypeFont ?? mFont?.dynamicFont;
        set
        {
            if (mTrueTypeFont == value) return;
            RemoveFromPanel();
            mTrueTypeFont = value;
            if (value is not null) mFont = null;
            MarkAsChanged();
        }
    }

    /// <summary>The dynamic font that actually draws (none for a bitmap font).</summary>
    private DynamicFont? activeDynamicFont => mFont is not null ? mFont.dynamicFont : (mTrueTypeFont ?? defaultFont);

    /// <summary>
    /// True for the default font and for a UIFont that refers to a dynamic font; false only for a
    /// true bitmap font or when no font exists.
    /// </summary>
    public bool isDynamic => activeDynamicFont is not null;

    /// <summary>
    /// Follows from the font. Assigning is silently ignored here, whereas mainTexture and shader
    /// throw.
    /// </summary>
    public override Material? material
    {
        get => mFont is not null ? mFont.material : activeDynamicFont?.material;
        set { }
    }

    public override Texture? mainTexture
    {
        get => material?.MainTexture;
        set => throw new NotSupportedException("a label takes its texture from its font");
    }

    public override Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException("a label takes its shader from its font");
    }

    // ---- text ----

    public string text
    {
        get => mText;
        set
        {
            if (mText == value) return;
            // Null is stored as an empty string, so the setter keeps mText non-null.
            mText = value ?? "";
            MarkAsChanged();
            // Lays out at once, so a resizing label has its new size as soon as the assignment
            // returns.
            ProcessAndRequest();
        }
    }

    /// <summary>The text after the case modifier (and after wrapping when processed).</summary>
    public string printedText
    {
        get
        {
            // Empty text returns early, so a custom modifier is not called for it. Only the
            // modifier is applied here; the line breaks are in processedText.
            if (string.IsNullOrEmpty(mText)) return "";
            return mModifier switch
            {
                Modifier.ToUppercase => mText.ToUpperInvariant(),
                Modifier.ToLowercase => mText.ToLowerInvariant(),
                Modifier.Custom => customModifier is null ? mText : customModifier(mText),
                _ => mText,
            };
        }
    }

    /// <summary>The text as wrapped into lines by the last layout.</summary>
    public string processedText
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return mProcessedText ?? "";
        }
    }

    public Modifier modifier
    {
        get => mModifier;
        set
        {
            if (mModifier == value) return;
            mModifier = value;
            MarkAsChanged();
            ProcessAndRequest();
        }
    }

    public int fontSize
    {
        get => mFontSize;
        set
        {
            // Size 0 is allowed; ProcessText then skips its shrinking loop.
            value = Math.Clamp(value, 0, 256);
            if (mFontSize == value) return;
            mFontSize = value;
            shouldBeProcessed = true;
            ProcessAndRequest();
        }
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set
        {
            if (mFontStyle == value) return;
            mFontStyle = value;
            shouldBeProcessed = true;
            ProcessAndRequest();
        }
    }

    public UIText.Alignment alignment
    {
        get => mAlignment;
        set
        {
            if (mAlignment == value) return;
            mAlignment = value;
            shouldBeProcessed = true;
            ProcessAndRequest();
        }
    }

    public int spacingX
    {
        get => mSpacingX;
        set
        {
            if (mSpacingX == value) return;
            mSpacingX = value;
            // Only marks the label; the layout waits until a size is read or the label is filled.
            MarkAsChanged();
        }
    }

    public int spacingY
    {
        get => mSpacingY;
        set
        {
            if (mSpacingY == value) return;
            mSpacingY = value;
            MarkAsChanged();
        }
    }

    public bool supportEncoding { get => mEncoding; set => encoding = value; }

    public bool encoding
    {
        get => mEncoding;
        set
        {
            if (mEncoding == value) return;
            mEncoding = value;
            shouldBeProcessed = true;
        }
    }

    public UIText.SymbolStyle symbolStyle
    {
        get => mSymbols;
        set
        {
            if (mSymbols == value) return;
            mSymbols = value;
            shouldBeProcessed = true;
        }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set
        {
            if (mOverflow == value) return;
            mOverflow = value;
            shouldBeProcessed = true;
        }
    }

    public Overflow overflow { get => overflowMethod; set => overflowMethod = value; }

    /// <summary>Width limit while resizing freely (0: none).</summary>
    public int overflowWidth
    {
        get => mOverflowWidth;
        set
        {
            if (value < 0) value = 0;
            if (mOverflowWidth == value) return;
            mOverflowWidth = value;
            MarkAsChanged();
        }
    }

    /// <summary>
    /// Height limit for both resizing modes; 0 means none, and negative values are stored as 0.
    /// </summary>
    public int overflowHeight
    {
        get => mOverflowHeight;
        set
        {
            if (value < 0) value = 0;
            if (mOverflowHeight == value) return;
            mOverflowHeight = value;
            MarkAsChanged();
        }
    }

    public bool multiLine
    {
        get => mMaxLineCount != 1;
        set
        {
            // Any limit other than 1 already counts as multi-line, so setting true on a label
            // limited to 3 lines keeps the 3. Otherwise true removes the limit and false sets it
            // to 1.
            if ((mMaxLineCount != 1) == value) return;
            mMaxLineCount = value ? 0 : 1;
            shouldBeProcessed = true;
        }
    }

    /// <summary>Line limit (0: none).</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set
        {
            if (value < 0) value = 0;
            if (mMaxLineCount == value) return;
            mMaxLineCount = value;
            shouldBeProcessed = true;
            // A shrinking label may need more room when more lines are allowed, so it is sized
            // again. This also rounds its position and resets its local scale to one.
            if (mOverflow == Overflow.ShrinkContent) MakePixelPerfect();
        }
    }

    // ---- effects ----

    public Effect effectStyle
    {
        get => mEffectStyle;
        set
        {
            if (mEffectStyle == value) return;
            mEffectStyle = value;
            shouldBeProcessed = true;
        }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set
        {
            if (ColorClose(mEffectColor, value)) return;
            mEffectColor = value;
            // Without an effect the colour is not drawn, so nothing is redone; choosing a style
            // later marks the label anyway.
            if (mEffectStyle != Effect.None) shouldBeProcessed = true;
        }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set
        {
            if ((mEffectDistance - value).LengthSquared() < 1e-10f) return;
            mEffectDistance = value;
            shouldBeProcessed = true;
        }
    }

    /// <summary>
    /// Compares the squared distance over the four channels, so rounding noise is ignored. A single
    /// step of 1/255 in one channel gives about 0.000015 and still counts as a change.
    /// </summary>
    protected static bool ColorClose(Color a, Color b) => ((Vector4)a - (Vector4)b).LengthSquared() < 1e-10f;

    /// <summary>Copies of each glyph the effect style draws (1 plus the effect copies).</summary>
    public int quadsPerCharacter => mEffectStyle switch
    {
        Effect.Shadow => 2,
        Effect.Outline => 5,
        Effect.Outline8 => 9,
        _ => 1,
    };

    // ---- size ----

    /// <summary>Size of the laid-out text.</summary>
    public Vector2 printedSize
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return mCalculatedSize;
        }
    }

    /// <summary>
    /// Hides the base property instead of overriding it, so a read through a UIWidget reference
    /// does not run the pending layout.
    /// </summary>
    public new Vector2 localSize
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return base.localSize;
        }
    }

    /// <summary>
    /// The layout may change mWidth and mHeight, so it has to run before the base computes anything
    /// from them. The two corner properties do the same.
    /// </summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return base.drawingDimensions;
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return base.localCorners;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            if (mShouldBeProcessed) ProcessText();
            return base.worldCorners;
        }
    }

    /// <summary>
    /// Marking the widget always forces a new layout too, not just a redraw.
    /// </summary>
    public override void MarkAsChanged()
    {
        shouldBeProcessed = true;
        base.MarkAsChanged();
    }

    private void ProcessAndRequest()
    {
        // Without a font the flag stays set, so the text is laid out later, when there is
        // something to measure it with.
        if (activeDynamicFont is not null || mFont is not null) ProcessText();
    }

    protected override void OnInitWidget()
    {
        SubscribeFont();
        mShouldBeProcessed = true;
    }

    protected override void OnDestroy()
    {
        // The font's event holds a reference to this label; left hooked, the font would keep the
        // label alive and go on calling it after its destruction.
        if (mSubscribedFont is not null) mSubscribedFont.textureRebuilt -= OnFontRebuilt;
        mSubscribedFont = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Moves the handler to the font now in use. It runs at start and on each fill, so a font
    /// change is picked up by the next fill, and the early return keeps the handler from being
    /// added twice.
    /// </summary>
    private void SubscribeFont()
    {
        var f = activeDynamicFont;
        if (ReferenceEquals(f, mSubscribedFont)) return;
        if (mSubscribedFont is not null) mSubscribedFont.textureRebuilt -= OnFontRebuilt;
        mSubscribedFont = f;
        if (f is not null) f.textureRebuilt += OnFontRebuilt;
    }

    /// <summary>
    /// A rebuilt font texture can hold its glyphs at other places, so texture coordinates already
    /// in the buffers must be made anew.
    /// </summary>
    private void OnFontRebuilt()
    {
        MarkAsChanged();
        panel?.RebuildAllDrawCalls();
    }

    /// <summary>Sets the layout's shared settings from this label.</summary>
    private void UpdateTextSettings(float scale)
    {
        // Just one of the two fonts is set: a UIFont that refers to a dynamic font is passed on as
        // that dynamic font. The rectangle is not set here; each caller does that after this call.
        UIText.bitmapFont = mFont is not null && mFont.dynamicFont is null ? mFont : null;
        UIText.dynamicFont = UIText.bitmapFont is null ? activeDynamicFont : null;
        UIText.fontSize = mFontSize;
        UIText.fontScale = scale;
        UIText.spacingX = mSpacingX;
        UIText.spacingY = mSpacingY;
        // Automatic is resolved here, so the layout receives the side that the pivot implies.
        UIText.alignment = mAlignment == UIText.Alignment.Automatic ? PivotAlignment : mAlignment;
        UIText.maxLines = mMaxLineCount;
        UIText.encoding = mEncoding;
        UIText.symbolStyle = mSymbols;
        UIText.gradient = mApplyGradient;
        UIText.gradientTop = mGradientTop;
        UIText.gradientBottom = mGradientBottom;
        // The tint takes the alpha from finalAlpha in place of the colour's own.
        var c = color;
        c.A = finalAlpha;
        UIText.tint = c;
    }

    /// <summary>
    /// Only the horizontal part of the pivot counts: BottomLeft gives Left, while Top and Bottom
    /// give Center.
    /// </summary>
    private UIText.Alignment PivotAlignment => mPivot switch
    {
        Pivot.Left or Pivot.TopLeft or Pivot.BottomLeft => UIText.Alignment.Left,
        Pivot.Right or Pivot.TopRight or Pivot.BottomRight => UIText.Alignment.Right,
        _ => UIText.Alignment.Center,
    };

    /// <summary>Lays the text out: wraps, shrinks or resizes as the overflow mode says.</summary>
    public void ProcessText(bool legacyMode = false, bool full = true)
    {
        // With no font the result is empty and the flag is cleared, so size reads do not come back
        // here each time. The widget's own size stays as it is.
        if (activeDynamicFont is null && mFont is null)
        {
            mProcessedText = "";
            mCalculatedSize = Vector2.Zero;
            mShouldBeProcessed = false;
            return;
        }
        mChanged = true;
        // Cleared before the work, so an onChange handler that reads a size below gets the new
        // values and does not start the layout again.
        mShouldBeProcessed = false;
        // The draw region holds fractions of the widget: X to Z across and Y to W upwards. A width
        // of 200 with a region from 0 to 0.5 leaves 100 for the text.
        float regionX = mDrawRegion.Z - mDrawRegion.X;
        float regionY = mDrawRegion.W - mDrawRegion.Y;
        float rectW = mWidth * regionX, rectH = mHeight * regionY;
        string text = printedText;

        UpdateTextSettings(1f);
        if (mOverflow == Overflow.ResizeFreely)
        {
            // One million stands for no limit, so lines break only where the text itself breaks
            // them.
            UIText.rectWidth = mOverflowWidth > 0 ? mOverflowWidth : 1_000_000f;
            UIText.rectHeight = mOverflowHeight > 0 ? mOverflowHeight : 1_000_000f;
        }
        else
        {
            UIText.rectWidth = rectW;
            // ResizeHeight wraps at the fixed width but lets the height run up to its own limit.
            UIText.rectHeight = mOverflow == Overflow.ResizeHeight ? (mOverflowHeight > 0 ? mOverflowHeight : 1_000_000f) : rectH;
        }

        mScale = 1f;
        // At font size 0 the loop would not run once and the wrapped text would stay old, so that
        // case takes the single pass below.
        if (mOverflow == Overflow.ShrinkContent && mFontSize > 0)
        {
            // Try smaller sizes until everything fits.
            for (int size = mFontSize; size > 0; size--)
            {
                // Font size 20 tried at 18 gives 0.9. Wrapping is repeated for each size, since
                // smaller glyphs break into other lines.
                float scale = size / (float)mFontSize;
                UIText.fontScale = scale;
                bool fits = UIText.WrapText(text, out var wrapped);
                mProcessedText = wrapped;
                mCalculatedSize = UIText.CalculatePrintedSize(wrapped);
                mScale = scale;
                // Half a unit of slack keeps rounding from costing a whole size: 100.4 still fits
                // in 100. If nothing fits, the result for size 1 stays.
                if (fits && mCalculatedSize.X <= rectW + 0.5f && mCalculatedSize.Y <= rectH + 0.5f) break;
            }
        }
        else
        {
            // Whether the text fitted is not used here; the wrapped text is kept as returned, at
            // full scale.
            UIText.WrapText(text, out var wrapped);
            mProcessedText = wrapped;
            mCalculatedSize = UIText.CalculatePrintedSize(wrapped);
        }
        mPrintedSize = MathUtil.RoundToInt(mFontSize * mScale);

        if (mOverflow == Overflow.ResizeFreely)
        {
            // Works from text size to widget size: a measured 100.2 rounds up to 101, and a region
            // covering half the width makes that 202.
            int w = Math.Max(minWidth, (int)MathF.Ceiling(mCalculatedSize.X));
            int h = Math.Max(minHeight, (int)MathF.Ceiling(mCalculatedSize.Y));
            // An empty region would divide by zero, so the text size is then used directly.
            if (regionX != 0f) w = (int)MathF.Ceiling(w / regionX);
            if (regionY != 0f) h = (int)MathF.Ceiling(h / regionY);
            // Odd sizes grow by one so that half the size is a whole number, which keeps a centred
            // pivot off half units.
            if ((w & 1) == 1) ++w;
            if ((h & 1) == 1) ++h;
            // The handler is called only for a real change of size, not for each layout.
            if (mWidth != w || mHeight != h)
            {
                mWidth = w;
                mHeight = h;
                onChange?.Invoke();
            }
        }
        else if (mOverflow == Overflow.ResizeHeight)
        {
            // Only the height follows the text here; the width is the one the text was wrapped at.
            int h = Math.Max(minHeight, (int)MathF.Ceiling(mCalculatedSize.Y));
            if (regionY != 0f) h = (int)MathF.Ceiling(h / regionY);
            if ((h & 1) == 1) ++h;
            if (mHeight != h)
            {
                mHeight = h;
                onChange?.Invoke();
            }
        }
        // Sizes the widget to the text whatever the overflow mode, without the rounding to even
        // sizes and without calling onChange.
        if (legacyMode)
        {
            mWidth = Math.Max(minWidth, (int)MathF.Ceiling(mCalculatedSize.X));
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(mCalculatedSize.Y));
        }
        // The layout is the same either way; this argument only decides whether the widget is also
        // marked as moved.
        if (full) mMoved = true;
    }

    /// <summary>The size the glyphs are drawn at after shrinking.</summary>
    public int finalFontSize => mPrintedSize == 0 ? mFontSize : mPrintedSize;

    /// <summary>Sizes the label to its text (for shrinking labels, at the full font size).</summary>
    public override void MakePixelPerfect()
    {
        if (activeDynamicFont is null && mFont is null) return;
        var t = Transform;
        var pos = t.LocalPosition;
        pos.X = MathF.Round(pos.X);
        pos.Y = MathF.Round(pos.Y);
        pos.Z = MathF.Round(pos.Z);
        t.LocalPosition = pos;
        t.LocalScale = Vector3.One;
        if (mOverflow == Overflow.ResizeFreely) ProcessText(false, true);
        else
        {
            int w = mWidth, h = mHeight;
            var ov = mOverflow;
            // Measures in a huge rectangle, so the first and largest size fits and nothing
            // shrinks. ResizeHeight keeps its width, because its lines must still wrap there.
            if (ov != Overflow.ResizeHeight) mWidth = 100000;
            mHeight = 100000;
            mOverflow = Overflow.ShrinkContent;
            ProcessText(false, true);
            // The real mode must be back before the second layout below, which works with the
            // final size.
            mOverflow = ov;
            int minX = (int)MathF.Ceiling(mCalculatedSize.X), minY = (int)MathF.Ceiling(mCalculatedSize.Y);
            // The label only grows. Text measuring 84.3 by 18 in a label of 60 by 20 gives a width
            // of 85, evened to 86, and the height stays 20.
            mWidth = Math.Max(w, minX);
            mHeight = Math.Max(h, minY);
            if ((mWidth & 1) == 1) ++mWidth;
            if ((mHeight & 1) == 1) ++mHeight;
            shouldBeProcessed = true;
            // The first pass measured against the temporary rectangle, so the stored lines and
            // scale are made again for the real one.
            ProcessText(false, true);
        }
        MarkAsChanged();
    }

    /// <summary>Sizes the label to its text without changing the overflow setting.</summary>
    public void AssumeNaturalSize()
    {
        // The label stays in ResizeFreely after this call, so later layouts go on fitting it to
        // its text.
        mOverflow = Overflow.ResizeFreely;
        ProcessText(false, true);
        MarkAsChanged();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (activeDynamicFont is null && mFont is null) return;
        // Hooks the current font before the layout and the printing use it.
        SubscribeFont();
        if (mShouldBeProcessed) ProcessText();
        // The lists may already hold other vertices, so everything below touches only those from
        // this index on.
        int offset = verts.Count;
        // Another label may have changed the shared settings since this one was laid out, so they
        // are set again, now with the scale that was found.
        UpdateTextSettings(mScale);
        UIText.rectWidth = mWidth;
        UIText.rectHeight = mHeight;
        UIText.Print(mProcessedText, verts, uvs, cols);

        // Place the text block in the rectangle by pivot (horizontally the layout aligned it already).
        var po = pivotOffset;
        var d = drawingDimensions;
        float left = d.X;
        float top = d.W;
        float blockH = mCalculatedSize.Y;
        // Shares out the spare height by pivot. With a height of 100 and a block of 40, the text
        // starts at the top edge for pivot 1, 30 lower for 0.5 and 60 lower for 0.
        float vOffset = top - (mHeight - blockH) * (1f - po.Y);
        // The widget was sized to the text, so any spare unit from rounding must not shift the
        // block.
        if (mOverflow is Overflow.ResizeFreely) vOffset = top;
        for (int i = offset; i < verts.Count; i++)
        {
            var v = verts[i];
            // The vertical shift is rounded as a whole, so the block moves by whole units and the
            // spacing between its lines is kept.
            verts[i] = new Vector3(MathF.Round(v.X + left, 3), v.Y + MathF.Round(vOffset), v.Z);
        }

        // Fixes where the plain text ends before effects append more vertices.
        int end = verts.Count;
        switch (mEffectStyle)
        {
            case Effect.Shadow:
                // Y is negated, so a positive distance drops the shadow below the text.
                ApplyShadow(verts, uvs, cols, offset, end, mEffectDistance.X, -mEffectDistance.Y);
                break;
            case Effect.Outline:
            case Effect.Outline8:
            {
                // Each pass turns the current range into a copy and appends the text again, so s
                // and e move on to that new range. A glyph of 4 vertices ends as 20 for Outline
                // and 36 for Outline8, with the plain text last and so on top.
                float x = mEffectDistance.X, y = mEffectDistance.Y;
                int s = offset, e = end;
                ApplyShadow(verts, uvs, cols, s, e, x, -y);
                s = e; e = verts.Count;
                ApplyShadow(verts, uvs, cols, s, e, -x, y);
                s = e; e = verts.Count;
                ApplyShadow(verts, uvs, cols, s, e, x, y);
                s = e; e = verts.Count;
                ApplyShadow(verts, uvs, cols, s, e, -x, -y);
                // The four diagonal copies are shared by both styles; Outline8 adds the four
                // straight directions.
                if (mEffectStyle == Effect.Outline8)
                {
                    s = e; e = verts.Count;
                    ApplyShadow(verts, uvs, cols, s, e, -x, 0);
                    s = e; e = verts.Count;
                    ApplyShadow(verts, uvs, cols, s, e, x, 0);
                    s = e; e = verts.Count;
                    ApplyShadow(verts, uvs, cols, s, e, 0, y);
                    s = e; e = verts.Count;
                    ApplyShadow(verts, uvs, cols, s, e, 0, -y);
                }
                break;
            }
        }
        // The styles drawn by the switch match no case in there, so a label does not get two sets
        // of copies.
        OnFillEffects(verts, uvs, cols, offset, end);
        // Runs last, so handlers also see the effect copies, starting at this label's first
        // vertex.
        InvokePostFill(offset, verts, uvs, cols);
    }

    /// <summary>After the toolkit's own effect copies: further effect styles add their copies here.</summary>
    partial void OnFillEffects(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int textStart, int textEnd);

    /// <summary>Turns the vertex range into an offset copy in the effect colour and appends a copy
    /// of the original after it, so the copy draws beneath the text.</summary>
    public void ApplyShadow(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start, int end, float x, float y) =>
        ApplyEffectCopy(verts, uvs, cols, start, end, x, y, mEffectColor);

    /// <summary>The character index nearest to a local point (for carets and links); -1 without text.</summary>
    public int GetCharacterIndexAtPosition(Vector2 localPos)
    {
        if (string.IsNullOrEmpty(mProcessedText)) return -1;
        // Prints into throwaway lists to get the glyph quads without touching the drawn buffers.
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        UpdateTextSettings(mScale);
        UIText.rectWidth = mWidth;
        UIText.rectHeight = mHeight;
        UIText.Print(mProcessedText, verts, uvs, cols);
        if (verts.Count == 0) return 0;
        var d = drawingDimensions;
        // Measures the point from the top left corner of the drawing rectangle.
        var p = localPos - new Vector2(d.X, d.W);
        int best = 0;
        float bestDist = float.MaxValue;
        // Takes four vertices per quad; the mean of two opposite corners is its centre. On a tie
        // the earlier quad wins.
        for (int q = 0; q < verts.Count / 4; q++)
        {
            var c = (verts[q * 4] + verts[q * 4 + 2]) * 0.5f;
            float dist = (new Vector2(c.X, c.Y) - p).LengthSquared();
            if (dist < bestDist) { bestDist = dist; best = q; }
        }
        // The index counts printed quads and is capped at the length of the unprocessed text.
        return Math.Min(best, mText.Length);
    }
}
