namespace Kv.Services.Speex;

/// <summary>The library's three band modes, by their mode ids.</summary>
public enum SpeexMode
{
    Narrowband = 0,
    Wideband = 1,
    UltraWideband = 2,
}
