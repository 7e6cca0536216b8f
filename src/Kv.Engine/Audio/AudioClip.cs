namespace Kv.Engine;

/// <summary>Sound as float samples (-1..1), channels interleaved.</summary>
public sealed class AudioClip : EngineObject
{
    private string _name;
    private float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "A clip cannot have a negative length.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        _name = name;
        Channels = channels;
        Frequency = frequency;
        _data = new float[checked(samples * channels)];
    }

    public static AudioClip Create(string name, int samples, int channels, int frequency) => new(name ?? string.Empty, samples, channels, frequency);

    public override string Name { get => _name; set => _name = value ?? string.Empty; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Fills data from sample frame offset on; reading past the end continues at the start.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (_data.Length == 0) { data.Clear(); return data.Length == 0; }
        int start = ((offsetSamples * Channels) % _data.Length + _data.Length) % _data.Length;
        // Block copies: up to the clip's end, then again from its start as often as needed.
        for (int done = 0; done < data.Length; start = 0)
        {
            int n = Math.Min(data.Length - done, _data.Length - start);
            _data.AsSpan(start, n).CopyTo(data[done..]);
            done += n;
        }
        return true;
    }

    /// <summary>Grows with every write, so an output knows when its copy is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Writes data from sample frame offset on, wrapping at the end.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (_data.Length == 0) return data.Length == 0;
        Version++;
        int start = ((offsetSamples * Channels) % _data.Length + _data.Length) % _data.Length;
        for (int done = 0; done < data.Length; start = 0)
        {
            int n = Math.Min(data.Length - done, _data.Length - start);
            data.Slice(done, n).CopyTo(_data.AsSpan(start, n));
            done += n;
        }
        return true;
    }

    /// <summary>The samples themselves (interleaved); writers must go through <see cref="SetData"/>.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    internal override void DestroyCore()
    {
        destroyed = true;
        _data = Array.Empty<float>();
    }
}
