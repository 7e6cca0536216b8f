using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// An image in text: a character sequence (an emoticon code, say) that a font draws as a sprite
/// of its atlas.
/// </summary>
[Serializable]
public partial class BMSymbol
{
    public string sequence = "";
    public string spriteName = "";

    protected UISpriteData? mSprite;
    protected bool mIsValid;
    protected int mLength;
    protected int mOffsetX;
    protected int mOffsetY;
    protected int mWidth;
    protected int mHeight;
    protected int mAdvance;
    protected Rect mUV;

    public int length
    {
        get
        {
            if (mLength == 0) mLength = sequence.Length;
            return mLength;
        }
    }

    public int offsetX => mOffsetX;
    public int offsetY => mOffsetY;
    public int width => mWidth;
    public int height => mHeight;
    public int advance => mAdvance;
    public Rect uvRect => mUV;

    /// <summary>Forces the next <see cref="Validate"/> to look the sprite up again.</summary>
    public void MarkAsChanged() => mIsValid = false;

    /// <summary>Finds the sprite in the atlas and computes the symbol's UVs and sizes; true when it has a sprite.</summary>
    public bool Validate(IUIAtlas? atlas)
    {
        if (atlas is null) return false;
        if (!mIsValid)
        {
            if (string.IsNullOrEmpty(spriteName)) return false;
            var tex = atlas.texture;
            mSprite = atlas.GetSprite(spriteName);
            if (mSprite is null || tex is null) return false;
            mUV = UISprite.PixelsToUV(mSprite.x, mSprite.y, mSprite.width, mSprite.height, tex.Width, tex.Height);
            mOffsetX = mSprite.paddingLeft;
            mOffsetY = mSprite.paddingTop;
            mWidth = mSprite.width;
            mHeight = mSprite.height;
            mAdvance = mSprite.width + mSprite.paddingLeft + mSprite.paddingRight;
            OnSizesComputed(mSprite);
            mIsValid = true;
        }
        return mSprite is not null;
    }

    /// <summary>After width, height and advance were taken from the sprite (a scale may change them here).</summary>
    partial void OnSizesComputed(UISpriteData sprite);

    /// <summary>The sprite found by the last validation.</summary>
    public UISpriteData? sprite => mSprite;
}
