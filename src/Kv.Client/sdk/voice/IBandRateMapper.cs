namespace Kv.Client.Sdk.Voice;

public interface IBandRateMapper
{
    int RateOf(VoiceBandMode mode);
}

/// <summary>8000 Hz for narrow, 32000 Hz for ultra-wide, 16000 Hz for anything else.</summary>
public sealed class BandRateMapper : IBandRateMapper
{
    public int RateOf(VoiceBandMode mode) => mode switch
    {
        VoiceBandMode.Narrow => 8000,
        VoiceBandMode.UltraWide => 32000,
        _ => 16000,
    };
}
