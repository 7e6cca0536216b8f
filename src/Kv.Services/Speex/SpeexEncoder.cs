namespace Kv.Services.Speex;

/// <summary>One Speex encoder: 16-bit frames in, one frame's bytes out per call.</summary>
public sealed unsafe class SpeexEncoder : SpeexCoder
{
    public SpeexEncoder(SpeexMode mode, bool vbr, int quality)
        : base(mode, SpeexNative.EncoderInit(SpeexNative.Mode(mode)), "encoder")
    {
        int value = quality;
        SpeexNative.EncoderCtl(state, SpeexNative.SetQuality, &value);
        value = vbr ? 1 : 0;
        SpeexNative.EncoderCtl(state, SpeexNative.SetVbr, &value);
        if (vbr)
        {
            // The variable rate follows its own quality setting.
            float vbrQuality = quality;
            SpeexNative.EncoderCtl(state, SpeexNative.SetVbrQuality, &vbrQuality);
        }
        int size;
        SpeexNative.EncoderCtl(state, SpeexNative.GetFrameSize, &size);
        FrameSize = size;
        int rate;
        SpeexNative.EncoderCtl(state, SpeexNative.GetSamplingRate, &rate);
        SampleRate = rate;
    }

    /// <summary>Samples per frame, as the library reports it.</summary>
    public int FrameSize { get; }

    public int SampleRate { get; }

    /// <summary>Encodes one frame of <see cref="FrameSize"/> samples; returns the bytes written
    /// into output (at most its length; a longer frame is cut off there).</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> output)
    {
        ThrowIfDisposed();
        if (frame.Length < FrameSize) throw new ArgumentException($"A frame holds {FrameSize} samples.", nameof(frame));
        SpeexNative.BitsReset(bits);
        fixed (short* input = frame)
            SpeexNative.EncodeInt(state, input, bits);
        fixed (byte* data = output)
            return SpeexNative.BitsWrite(bits, data, output.Length);
    }

    private protected override void DestroyState(IntPtr value) => SpeexNative.EncoderDestroy(value);
}
