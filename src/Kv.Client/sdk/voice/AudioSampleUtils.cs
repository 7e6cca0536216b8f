namespace Kv.Client.Sdk.Voice;

/// <summary>Small sample functions of the voice pipeline: band rates, nearest-sample resampling,
/// peak and gain.</summary>
public static class AudioSampleUtils
{
    private static IBandRateMapper rateMapper = new BandRateMapper();
    private static readonly PooledList<float> scratch = PooledList<float>.Obtain();

    public static IBandRateMapper RateMapper
    {
        get => rateMapper;
        set => rateMapper = value ?? new BandRateMapper();
    }

    public static int RateOf(VoiceBandMode mode) => rateMapper.RateOf(mode);

    /// <summary>Nearest-sample resampling in place.</summary>
    public static void Resample(FixedBuffer<float> buffer, int fromRate, int toRate)
    {
        if (fromRate == toRate) return;
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate), "Sample rates must be positive.");
        scratch.Clear();
        float ratio = fromRate / (float)toRate;
        int length = buffer.Length;
        var items = buffer.Items;
        for (int k = 0; ; k++)
        {
            int position = (int)(ratio * k);
            if (position >= length) break;
            scratch.Add(items[position]);
        }
        buffer.SetLength(scratch.Count);
        Array.Copy(scratch.Items, buffer.Items, scratch.Count);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples)
        {
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public static void ApplyGain(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}
