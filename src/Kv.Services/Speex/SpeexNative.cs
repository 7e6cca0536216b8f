using System.Runtime.InteropServices;

namespace Kv.Services.Speex;

/// <summary>The entry points of the system's Speex library (libspeex.so.1).</summary>
internal static unsafe partial class SpeexNative
{
    private const string Library = "libspeex.so.1";

    public const int SetEnhancement = 0;
    public const int GetFrameSize = 3;
    public const int SetQuality = 4;
    public const int SetVbr = 12;
    public const int SetVbrQuality = 14;
    public const int GetSamplingRate = 25;

    /// <summary>Room for the library's bit-packing struct (48 bytes on 64-bit), with a margin.</summary>
    public const int BitsStructSize = 128;

    [LibraryImport(Library, EntryPoint = "speex_lib_get_mode")]
    public static partial IntPtr LibGetMode(int mode);

    [LibraryImport(Library, EntryPoint = "speex_encoder_init")]
    public static partial IntPtr EncoderInit(IntPtr mode);

    [LibraryImport(Library, EntryPoint = "speex_encoder_destroy")]
    public static partial void EncoderDestroy(IntPtr state);

    [LibraryImport(Library, EntryPoint = "speex_encoder_ctl")]
    public static partial int EncoderCtl(IntPtr state, int request, void* value);

    [LibraryImport(Library, EntryPoint = "speex_encode_int")]
    public static partial int EncodeInt(IntPtr state, short* input, IntPtr bits);

    [LibraryImport(Library, EntryPoint = "speex_decoder_init")]
    public static partial IntPtr DecoderInit(IntPtr mode);

    [LibraryImport(Library, EntryPoint = "speex_decoder_destroy")]
    public static partial void DecoderDestroy(IntPtr state);

    [LibraryImport(Library, EntryPoint = "speex_decoder_ctl")]
    public static partial int DecoderCtl(IntPtr state, int request, void* value);

    [LibraryImport(Library, EntryPoint = "speex_decode_int")]
    public static partial int DecodeInt(IntPtr state, IntPtr bits, short* output);

    [LibraryImport(Library, EntryPoint = "speex_bits_init")]
    public static partial void BitsInit(IntPtr bits);

    [LibraryImport(Library, EntryPoint = "speex_bits_destroy")]
    public static partial void BitsDestroy(IntPtr bits);

    [LibraryImport(Library, EntryPoint = "speex_bits_reset")]
    public static partial void BitsReset(IntPtr bits);

    [LibraryImport(Library, EntryPoint = "speex_bits_read_from")]
    public static partial void BitsReadFrom(IntPtr bits, byte* data, int length);

    [LibraryImport(Library, EntryPoint = "speex_bits_write")]
    public static partial int BitsWrite(IntPtr bits, byte* data, int maxLength);

    [LibraryImport(Library, EntryPoint = "speex_bits_nbytes")]
    public static partial int BitsByteCount(IntPtr bits);

    public static IntPtr NewBits()
    {
        var bits = (IntPtr)NativeMemory.AllocZeroed(BitsStructSize);
        BitsInit(bits);
        return bits;
    }

    public static void FreeBits(IntPtr bits)
    {
        if (bits == IntPtr.Zero) return;
        BitsDestroy(bits);
        NativeMemory.Free((void*)bits);
    }

    public static IntPtr Mode(SpeexMode mode)
    {
        var pointer = LibGetMode((int)mode);
        return pointer != IntPtr.Zero ? pointer : throw new InvalidOperationException($"The Speex library has no {mode} mode.");
    }
}
