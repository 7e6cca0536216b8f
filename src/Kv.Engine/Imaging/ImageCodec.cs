/*
 * Turns encoded picture bytes into Image objects of four 8-bit channels per pixel, and back into
 * PNG or JPEG bytes, through the Stb libraries. Decode reports its failures as
 * InvalidDataException, and TryDecode relies on that to turn them into false. Encode picks between
 * EncodePng and EncodeJpeg, which both write to a memory stream and return its bytes.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Kv.Engine;

/// <summary>PNG and JPEG encoding and decoding to and from 8-bit RGBA pictures.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG, JPEG (and the other formats the decoder knows) into RGBA.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture the decoder understands.</exception>
    public static Image Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty) throw new InvalidDataException("No image data.");
        try
        {
            var result = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Wraps whatever else the decoder or the Image constructor throws, so that TryDecode,
            // which catches InvalidDataException alone, returns false for those too.
            throw new InvalidDataException("The data is not a readable PNG or JPEG image: " + e.Message, e);
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out Image? image)
    {
        try
        {
            image = Decode(encoded);
            return true;
        }
        catch (InvalidDataException)
        {
            image = null;
            return false;
        }
    }

    public static byte[] EncodePng(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <param name="quality">1 to 100.</param>
    public static byte[] EncodeJpeg(Image image, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        // Quality is clamped, so 0 encodes as 1 and 250 as 100.
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
            output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>
    /// A format other than Png ends up as JPEG; jpegQuality has no effect on a PNG.
    /// </summary>
    public static byte[] Encode(Image image, ImageFormat format, int jpegQuality = 75) =>
        format == ImageFormat.Png ? EncodePng(image) : EncodeJpeg(image, jpegQuality);
}
