/*
 * Draws one named sprite of an atlas as a widget, with texture, material, shader and pixel size
 * taken from that atlas. GetAtlasSprite resolves mSpriteName to sprite data and caches it in
 * mSprite, and the border, size and fill code all rely on that result. A new atlas, a new name or
 * the atlas's change event drops the cache, so the name is looked up again. The event subscription
 * follows the atlas: it starts in OnInitWidget or the atlas setter and ends on replacement or in
 * OnDestroy.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A sprite from an atlas.</summary>
public partial class UISprite : UIBasicSprite
{
    [TemplateField] protected IUIAtlas? mAtlas;
    [TemplateField] protected string? mSpriteName;

    private UISpriteData? mSprite;
    /// <summary>
    /// GetAtlasSprite trusts mSprite only while this is true.
    /// </summary>
    private bool mSpriteSet;
    /// <summary>
    /// The atlas whose event holds our handler, kept apart from mAtlas so the handler comes off the
    /// right object even when mAtlas already points elsewhere.
    /// </summary>
    private IUIAtlas? mSubscribed;

    public IUIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value)) return;
            // The material comes from the atlas, so the widget leaves its panel under the old one
            // and CreatePanel runs only once the new one is in place.
            RemoveFromPanel();
            Unsubscribe();
            mAtlas = value;
            mSpriteSet = false;
            mSprite = null;
            // Without a name the new atlas's first sprite is adopted; an existing name is kept
            // even if the new atlas lacks it.
            if (string.IsNullOrEmpty(mSpriteName) && mAtlas is not null && mAtlas.spriteList.Count > 0)
                mSpriteName = mAtlas.spriteList[0].name;
            if (!string.IsNullOrEmpty(mSpriteName)) SetAtlasSprite(mAtlas?.GetSprite(mSpriteName));
            Subscribe();
            MarkAsChanged();
            CreatePanel();
        }
    }

    public string? spriteName
    {
        get => mSpriteName;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(mSpriteName)) return;
                mSpriteName = "";
                mSprite = null;
                mChanged = true;
                mSpriteSet = false;
                MarkAsChanged();
            }
            else if (mSpriteName != value)
            {
                mSpriteName = value;
                mSprite = null;
                mChanged = true;
                mSpriteSet = false;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The sprite was found in the atlas.</summary>
    public bool isValid => GetAtlasSprite() is not null;

    public override Material? material
    {
        get => mAtlas?.spriteMaterial;
        set => throw new NotSupportedException("a sprite takes its material from its atlas");
    }

    public override Texture? mainTexture
    {
        get => mAtlas?.spriteMaterial?.MainTexture;
        set
        {
            // Setting a texture on a sprite swaps the atlas material's texture, as the binding expects.
            var mat = mAtlas?.spriteMaterial;
            if (mat is null) throw new InvalidOperationException("the sprite has no atlas material to take the texture");
            mat.MainTexture = value;
            MarkAsChanged();
        }
    }

    /// <summary>
    /// Writes to the atlas's own material, so whatever else draws with that material object changes
    /// too; a null shader is ignored.
    /// </summary>
    public override Shader? shader
    {
        get => mAtlas?.spriteMaterial?.Shader;
        set
        {
            var mat = mAtlas?.spriteMaterial;
            if (mat is null || value is null) return;
            mat.Shader = value;
            MarkAsChanged();
        }
    }

    public override Vector4 border
    {
        get
        {
            var sp = GetAtlasSprite();
            return sp is null ? Vector4.Zero : new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        }
        set { }
    }

    public override float pixelSize => mAtlas?.pixelSize ?? 1f;

    /// <summary>The sprite's data in the atlas (the first sprite when the name is not set).</summary>
    public UISpriteData? GetAtlasSprite()
    {
        if (!mSpriteSet) mSprite = null;
        if (mSprite is null && mAtlas is not null)
        {
            if (!string.IsNullOrEmpty(mSpriteName))
            {
                var sp = mAtlas.GetSprite(mSpriteName);
                // A name the atlas lacks gives null rather than the first sprite, and nothing is
                // cached, so later calls search again.
                if (sp is null) return null;
                SetAtlasSprite(sp);
            }
            // Only an unset name gets here with mSprite still null. Adopting the first sprite also
            // stores its name, so even reading isValid can change mSpriteName.
            if (mSprite is null && mAtlas.spriteList.Count > 0)
            {
                var sp = mAtlas.spriteList[0];
                SetAtlasSprite(sp);
                mSpriteName = sp.name;
            }
        }
        return mSprite;
    }

    protected void SetAtlasSprite(UISpriteData? sp)
    {
        mChanged = true;
        mSpriteSet = true;
        mSprite = sp;
        if (sp is not null) mSpriteName = sp.name;
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            var sp = GetAtlasSprite();
            if (sp is not null && mType != Type.Tiled)
            {
                int padLeft = sp.paddingLeft, padBottom = sp.paddingBottom, padRight = sp.paddingRight, padTop = sp.paddingTop;
                if (mType != Type.Simple)
                {
                    float ps = pixelSize;
                    if (ps != 1f)
                    {
                        padLeft = MathUtil.RoundToInt(ps * padLeft);
                        padBottom = MathUtil.RoundToInt(ps * padBottom);
                        padRight = MathUtil.RoundToInt(ps * padRight);
                        padTop = MathUtil.RoundToInt(ps * padTop);
                    }
                }
                int w = sp.width + sp.paddingLeft + sp.paddingRight;
                int h = sp.height + sp.paddingBottom + sp.paddingTop;
                float px = 1f, py = 1f;
                // Simple and Filled stretch the padding with the widget. For a Simple sprite,
                // width 30 with padding 2 left and 1 right makes w = 33; that is odd, so padRight
                // becomes 2, and at mWidth 66 px is 2 and the quad loses 4 on each side.
                if (w > 0 && h > 0 && (mType == Type.Simple || mType == Type.Filled))
                {
                    if ((w & 1) != 0) ++padRight;
                    if ((h & 1) != 0) ++padTop;
                    px = 1f / w * mWidth;
                    py = 1f / h * mHeight;
                }
                // A flipped sprite has its padding flipped too, so the left and right amounts swap
                // sides.
                if (mFlip is Flip.Horizontally or Flip.Both) { x0 += padRight * px; x1 -= padLeft * px; }
                else { x0 += padLeft * px; x1 -= padRight * px; }
                if (mFlip is Flip.Vertically or Flip.Both) { y0 += padTop * py; y1 -= padBottom * py; }
                else { y0 += padBottom * py; y1 -= padTop * py; }
            }
            // The borders' total is held back from both lerps, so a narrow draw region still
            // leaves room for them: x0 = 0, x1 = 100, fw = 20 and a region from 0.5 to 0.5 give 40
            // to 60, not an empty quad.
            var br = mAtlas is not null ? border * pixelSize : Vector4.Zero;
            float fw = br.X + br.Z, fh = br.Y + br.W;
            float vx = MathUtil.LerpUnclamped(x0, x1 - fw, mDrawRegion.X);
            float vy = MathUtil.LerpUnclamped(y0, y1 - fh, mDrawRegion.Y);
            float vz = MathUtil.LerpUnclamped(x0 + fw, x1, mDrawRegion.Z);
            float vw = MathUtil.LerpUnclamped(y0 + fh, y1, mDrawRegion.W);
            return new Vector4(vx, vy, vz, vw);
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex is null) return;
        if (mSprite is null || !mSpriteSet) mSprite = GetAtlasSprite();
        if (mSprite is null) return;
        float tw = tex.Width, th = tex.Height;
        var outer = PixelsToUV(mSprite.x, mSprite.y, mSprite.width, mSprite.height, tw, th);
        // Sprite data counts y from the top, so the inner rectangle starts at borderTop, not
        // borderBottom.
        var inner = PixelsToUV(mSprite.x + mSprite.borderLeft, mSprite.y + mSprite.borderTop,
            mSprite.width - mSprite.borderLeft - mSprite.borderRight, mSprite.height - mSprite.borderBottom - mSprite.borderTop, tw, th);
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        InvokePostFill(offset, verts, uvs, cols);
    }

    /// <summary>A pixel rectangle (y from the top of the texture) as UVs (origin bottom-left).</summary>
    public static Rect PixelsToUV(float x, float y, float w, float h, float texWidth, float texHeight)
    {
        // A texture without size gives an empty rectangle instead of a division by zero. Otherwise
        // y = 10, h = 20 in a texture 100 high gives v from 0.7 to 0.9.
        if (texWidth <= 0 || texHeight <= 0) return new Rect(0, 0, 0, 0);
        float u0 = x / texWidth, u1 = (x + w) / texWidth;
        float v1 = 1f - y / texHeight, v0 = 1f - (y + h) / texHeight;
        return Rect.MinMax(u0, v0, u1, v1);
    }

    /// <summary>Sizes the widget to the sprite's own pixel size (with padding) for simple and filled types.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mType == Type.Tiled) return;
        var sp = GetAtlasSprite();
        if (sp is null) return;
        // Other types are resized here only when the sprite has no border; with one, they keep the
        // size the base call left. Odd results go up by one, so 33 becomes 34.
        if (mType is Type.Simple or Type.Filled || !sp.hasBorder)
        {
            int x = MathUtil.RoundToInt(pixelSize * (sp.width + sp.paddingLeft + sp.paddingRight));
            int y = MathUtil.RoundToInt(pixelSize * (sp.height + sp.paddingTop + sp.paddingBottom));
            if ((x & 1) == 1) ++x;
            if ((y & 1) == 1) ++y;
            width = x;
            height = y;
        }
    }

    protected override void OnInitWidget()
    {
        // An atlas put straight into the field has not passed through the setter, so its event is
        // hooked here; Subscribe skips an atlas already hooked.
        Subscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Subscribe()
    {
        if (mAtlas is UIAtlas a && !ReferenceEquals(mSubscribed, a))
        {
            Unsubscribe();
            a.changed += OnAtlasChanged;
            mSubscribed = a;
        }
    }

    private void Unsubscribe()
    {
        if (mSubscribed is UIAtlas a) a.changed -= OnAtlasChanged;
        mSubscribed = null;
    }

    private void OnAtlasChanged()
    {
        // The cached data may no longer match the atlas, so it is dropped before the redraw is
        // requested.
        mSpriteSet = false;
        mSprite = null;
        MarkAsChanged();
        SetDirty();
    }
}
