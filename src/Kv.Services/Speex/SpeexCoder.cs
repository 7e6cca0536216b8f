namespace Kv.Services.Speex;

/// <summary>What an encoder and a decoder share: the library's state of one mode and a bit buffer,
/// freed once.</summary>
public abstract class SpeexCoder : IDisposable
{
    private protected IntPtr state;
    private protected IntPtr bits;

    private protected SpeexCoder(SpeexMode mode, IntPtr newState, string what)
    {
        Mode = mode;
        state = newState != IntPtr.Zero ? newState : throw new InvalidOperationException($"The Speex {what} could not be made.");
        bits = SpeexNative.NewBits();
    }

    public SpeexMode Mode { get; }

    private protected abstract void DestroyState(IntPtr value);

    private protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(state == IntPtr.Zero, this);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (state != IntPtr.Zero) DestroyState(state);
        state = IntPtr.Zero;
        SpeexNative.FreeBits(bits);
        bits = IntPtr.Zero;
    }

    ~SpeexCoder() => Free();
}
