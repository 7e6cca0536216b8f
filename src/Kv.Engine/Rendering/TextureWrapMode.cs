/*
 * Names the values for Texture.WrapMode, which starts out as Clamp.
 */
namespace Kv.Engine;

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
