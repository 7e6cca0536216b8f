namespace Kv.Toolkit;

/// <summary>A symbol drawn at a percentage of its sprite's size.</summary>
public partial class BMSymbol
{
    /// <summary>Percent of the sprite's size.</summary>
    public int scale = 100;

    public void SetScale(int percent)
    {
        scale = percent;
        if (mSprite is not null) ScaleSizes(mSprite);
    }

    partial void OnSizesComputed(UISpriteData sprite) => ScaleSizes(sprite);

    private void ScaleSizes(UISpriteData sprite)
    {
        mWidth = scale * sprite.width / 100;
        mHeight = scale * sprite.height / 100;
        mAdvance = scale * (sprite.paddingLeft + sprite.width + sprite.paddingRight) / 100;
    }
}
