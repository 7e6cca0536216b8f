namespace Kv.Services.Speex;

/// <summary>One Speex decoder: one frame's bytes in, one frame of 16-bit samples out per call.</summary>
public sealed unsafe class SpeexDecoder : IDisposable
{
    private IntPtr state;
    private IntPtr bits;

    public SpeexDecoder(SpeexMode mode, bool enhancement)
    {
        Mode = mode;
        state = SpeexNative.DecoderInit(SpeexNative.Mode(mode));
        if (state == IntPtr.Zero) throw new InvalidOperationException("The Speex decoder could not be made.");
        bits = SpeexNative.NewBits();
        int value = enhancement ? 1 : 0;
        SpeexNative.DecoderCtl(state, SpeexNative.SetEnhancement, &value);
        int size;
        SpeexNative.DecoderCtl(state, SpeexNative.GetFrameSize, &size);
        FrameSize = size;
    }

    public SpeexMode Mode { get; }

    public int FrameSize { get; }

    /// <summary>Decodes one frame into output (at least <see cref="FrameSize"/> samples); an empty
    /// input asks for the concealment of a lost frame. Returns the samples written, or -1 when the
    /// bytes are not a Speex frame of this mode.</summary>
    public int Decode(ReadOnlySpan<byte> frame, Span<short> output, bool lost)
    {
        ObjectDisposedException.ThrowIf(state == IntPtr.Zero, this);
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

    public void Dispose()
    {
        if (state != IntPtr.Zero) SpeexNative.DecoderDestroy(state);
        state = IntPtr.Zero;
        SpeexNative.FreeBits(bits);
        bits = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }

    ~SpeexDecoder() => Dispose();
}
