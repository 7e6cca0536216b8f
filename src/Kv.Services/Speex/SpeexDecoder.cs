namespace Kv.Services.Speex;

/// <summary>One Speex decoder: one frame's bytes in, one frame of 16-bit samples out per call.</summary>
public sealed unsafe class SpeexDecoder : SpeexCoder
{
    public SpeexDecoder(SpeexMode mode, bool enhancement)
        : base(mode, SpeexNative.DecoderInit(SpeexNative.Mode(mode)), "decoder")
    {
        int value = enhancement ? 1 : 0;
        SpeexNative.DecoderCtl(state, SpeexNative.SetEnhancement, &value);
        int size;
        SpeexNative.DecoderCtl(state, SpeexNative.GetFrameSize, &size);
        FrameSize = size;
    }

    public int FrameSize { get; }

    /// <summary>Decodes one frame into output (at least <see cref="FrameSize"/> samples); an empty
    /// input asks for the concealment of a lost frame. Returns the samples written, or -1 when the
    /// bytes are not a Speex frame of this mode.</summary>
    public int Decode(ReadOnlySpan<byte> frame, Span<short> output, bool lost)
    {
        ThrowIfDisposed();
        if (output.Length < FrameSize) throw new ArgumentException($"A frame holds {FrameSize} samples.", nameof(output));
        int status;
        fixed (short* samples = output)
        {
            if (lost)
                status = SpeexNative.DecodeInt(state, IntPtr.Zero, samples);
            else
            {
                fixed (byte* data = frame)
                    SpeexNative.BitsReadFrom(bits, data, frame.Length);
                status = SpeexNative.DecodeInt(state, bits, samples);
            }
        }
        return status == 0 ? FrameSize : -1;
    }

    private protected override void DestroyState(IntPtr value) => SpeexNative.DecoderDestroy(value);
}
