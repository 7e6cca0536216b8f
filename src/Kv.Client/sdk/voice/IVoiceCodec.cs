namespace Kv.Client.Sdk.Voice;

/// <summary>Captured samples in, one packet per 20 ms frame out; packets back to samples.</summary>
public interface IVoiceCodec
{
    void Append(FixedBuffer<float> samples);

    /// <summary>One packet at the rate, or none while fewer than a frame of samples are queued.</summary>
    VoicePacketWrapper? Encode(int sampleRate);

    /// <summary>The packet's samples in a buffer the codec reuses on its next call.</summary>
    /// <exception cref="VoiceFormatException">The packet's rate byte is unknown or its bytes are not a frame.</exception>
    FixedBuffer<float> Decode(VoicePacketWrapper packet);

    /// <summary>One concealment frame for a packet that never arrived.</summary>
    FixedBuffer<float> DecodeMissing(byte rateKhz);
}
