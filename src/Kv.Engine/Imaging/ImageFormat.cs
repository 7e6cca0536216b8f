/*
 * Selects the encoder that ImageCodec.Encode uses for a picture.
 */
namespace Kv.Engine;

public enum ImageFormat
{
    Png,
    Jpeg,
}
