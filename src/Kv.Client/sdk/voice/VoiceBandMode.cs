namespace Kv.Client.Sdk.Voice;

/// <summary>The three Speex bands a recording can use: 8, 16 or 32 kHz.</summary>
public enum VoiceBandMode
{
    Narrow = 0,
    Wide = 1,
    UltraWide = 2,
}
