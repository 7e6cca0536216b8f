/*
 * Decodes the whole file once at construction into a mono buffer at the file's own rate; each read
 * then maps the requested sample indices onto that buffer. No play position is stored, so the
 * result depends only on the arguments.
 */
namespace Kv.Engine;

/// <summary>An input device that plays a WAVE file over and over, mixed to mono and resampled.</summary>
public sealed class WavFileMicrophone : IMicrophoneDevice
{
    private readonly float[] _mono;
    private readonly int _rate;

    /// <exception cref="InvalidDataException">The file is not a readable WAVE file.</exception>
    public WavFileMicrophone(string path, string? name = null)
    {
        var clip = WavFile.Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        _rate = clip.Frequency;
        _mono = new float[clip.Samples];
        var data = clip.RawData;
        for (int i = 0; i < _mono.Length; i++)
        {
            // Channels are averaged rather than summed, so the mix stays within the range of its
            // inputs.
            float sum = 0;
            for (int c = 0; c < clip.Channels; c++) sum += data[i * clip.Channels + c];
            _mono[i] = sum / clip.Channels;
        }
        Name = name ?? "File: " + Path.GetFileName(path);
    }

    public string Name { get; }
    public int MinFrequency => 0;
    public int MaxFrequency => 0;

    public void Read(Span<float> output, int frequency, long firstSample)
    {
        // A clip without samples reads as silence; the modulo below would otherwise divide by
        // zero.
        if (_mono.Length == 0) { output.Clear(); return; }
        double ratio = (double)_rate / frequency;
        for (int i = 0; i < output.Length; i++)
        {
            // Linear interpolation between neighbours: a 22050 file read at 44100 has ratio 0.5,
            // so sample 3 falls at 1.5, halfway between entries 1 and 2. Both indices wrap, so the
            // last entry blends into the first.
            double source = (firstSample + i) * ratio;
            long index = (long)source;
            float t = (float)(source - index);
            float a = _mono[index % _mono.Length], b = _mono[(index + 1) % _mono.Length];
            output[i] = a + (b - a) * t;
        }
    }
}
