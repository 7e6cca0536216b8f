using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>What sprites and bitmap fonts need of an atlas.</summary>
public interface IUIAtlas
{
    Material? spriteMaterial { get; set; }
    Texture? texture { get; }
    List<UISpriteData> spriteList { get; set; }
    float pixelSize { get; set; }
    bool premultipliedAlpha { get; }

    UISpriteData? GetSprite(string? name);
    List<string> GetListOfSprites();
    void MarkAsChanged();
}
