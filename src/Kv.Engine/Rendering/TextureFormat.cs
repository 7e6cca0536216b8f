namespace Kv.Engine;

/// <summary>The pixel format a texture was made with. Pixels are kept as 8-bit RGBA whatever the
/// format; the format is carried so copies can be made "in the same format".</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}
