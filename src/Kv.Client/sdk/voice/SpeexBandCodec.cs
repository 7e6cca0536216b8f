using Kv.Services.Speex;

namespace Kv.Client.Sdk.Voice;

/// <summary>The Speex encoder and decoder of one band; the decoder's perceptual enhancement is off.</summary>
public sealed class SpeexBandCodec : IDisposable
{
    public SpeexBandCodec(SpeexMode mode, bool vbr, int quality)
    {
        encoder = new SpeexEncoder(mode, vbr, quality);
        decoder = new SpeexDecoder(mode, enhancement: false);
    }

    public readonly SpeexEncoder encoder;
    public readonly SpeexDecoder decoder;

    public void Dispose()
    {
        encoder.Dispose();
        decoder.Dispose();
    }
}
