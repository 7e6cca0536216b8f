using Kv.Services.Speex;

namespace Kv.Client.Sdk.Voice;

/// <summary>Speex in all three bands: one encoder and one decoder per band, a sample queue that cuts
/// the captured stream into 20 ms frames, and one reused buffer for decoded samples. Work arrays come
/// from the array pool, so a frame costs no allocation once the pool holds its sizes.</summary>
public sealed class VoiceSpeexCodec : IVoiceCodec, IDisposable
{
    private readonly Dictionary<int, int> frameSizes = new() { [8000] = 160, [16000] = 320, [32000] = 640 };
    private readonly Dictionary<int, SpeexBandCodec> bandCodecs;
    private readonly SampleFifo fifo = new();
    private readonly FixedBuffer<float> decodeBuffer = new(1024, 0);
    private VoicePacketWrapper packet = new(0, (byte)0, []);

    public VoiceSpeexCodec(bool vbr, int quality)
    {
        bandCodecs = new()
        {
            [8000] = new SpeexBandCodec(SpeexMode.Narrowband, vbr, quality),
            [16000] = new SpeexBandCodec(SpeexMode.Wideband, vbr, quality),
            [32000] = new SpeexBandCodec(SpeexMode.UltraWideband, vbr, quality),
        };
    }

    /// <summary>Samples queued short of a whole frame.</summary>
    public int QueuedSamples => fifo.Count;

    public static bool IsKnownRate(int sampleRate) => sampleRate is 8000 or 16000 or 32000;

    public void Append(FixedBuffer<float> samples) => fifo.Append(samples);

    public VoicePacketWrapper? Encode(int sampleRate)
    {
        if (!frameSizes.TryGetValue(sampleRate, out int frameSize))
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"No Speex band runs at {sampleRate} Hz.");
        var band = bandCodecs[sampleRate];
        var floats = VoiceArrayPool<float>.Obtain(frameSize);
        if (!fifo.TryTake(floats))
        {
            VoiceArrayPool<float>.Release(floats);
            return null;
        }
        packet = new VoicePacketWrapper(0, (byte)(sampleRate / 1000), []);
        var shorts = VoiceArrayPool<short>.Obtain(frameSize);
        for (int i = 0; i < frameSize; i++) shorts[i] = unchecked((short)(int)(floats[i] * 32767f));
        VoiceArrayPool<float>.Release(floats);
        var output = VoiceArrayPool<byte>.Obtain(2 * frameSize);
        // A frame longer than one packet's length byte can describe would corrupt the blob; Speex frames
        // stay far below it at every quality, and the encoder cuts off there if one ever did not.
        int n = band.encoder.Encode(shorts, output.AsSpan(0, Math.Min(output.Length, VoicePacketWrapper.MaxDataLength)));
        VoiceArrayPool<short>.Release(shorts);
        var data = VoiceArrayPool<byte>.Obtain(n);
        Array.Copy(output, data, n);
        VoiceArrayPool<byte>.Release(output);
        packet.RawData = data;
        return packet;
    }

    public FixedBuffer<float> Decode(VoicePacketWrapper packet) => DecodeFrame(packet.Frequency, packet.RawData, lost: false);

    public FixedBuffer<float> DecodeMissing(byte rateKhz) => DecodeFrame(rateKhz, [], lost: true);

    private FixedBuffer<float> DecodeFrame(byte rateKhz, byte[] data, bool lost)
    {
        int rate = rateKhz * 1000;
        if (!frameSizes.TryGetValue(rate, out int frameSize))
            throw new VoiceFormatException($"A voice packet's rate byte is {rateKhz}; only 8, 16 and 32 exist.");
        var band = bandCodecs[rate];
        var shorts = VoiceArrayPool<short>.Obtain(4 * frameSize);
        try
        {
            int m = band.decoder.Decode(data, shorts, lost);
            if (m < 0) throw new VoiceFormatException($"A voice packet of {data.Length} bytes is not a Speex frame at {rate} Hz.");
            if (m != decodeBuffer.Length) decodeBuffer.SetLength(m);
            var items = decodeBuffer.Items;
            for (int i = 0; i < m; i++) items[i] = shorts[i] / 32767f;
            return decodeBuffer;
        }
        finally
        {
            VoiceArrayPool<short>.Release(shorts);
        }
    }

    public void Dispose()
    {
        foreach (var band in bandCodecs.Values) band.Dispose();
    }
}
