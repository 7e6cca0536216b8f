/*
 * Computes each sample from its absolute index alone and keeps no phase between reads, so
 * consecutive reads join without a click.
 */
namespace Kv.Engine;

/// <summary>An input device that hums a sine tone (for machines without a microphone).</summary>
public sealed class ToneMicrophone : IMicrophoneDevice
{
    public ToneMicrophone(string name = "Tone", float toneHz = 440f, float amplitude = 0.5f)
    {
        Name = name;
        ToneHz = toneHz;
        Amplitude = amplitude;
    }

    public string Name { get; }
    public float ToneHz { get; }
    public float Amplitude { get; }
    public int MinFrequency => 0;
    public int MaxFrequency => 0;

    public void Read(Span<float> output, int frequency, long firstSample)
    {
        // Phase advance per sample in radians: 440 Hz at a rate of 44000 gives 2π/100, one full
        // wave every 100 samples.
        double step = 2 * Math.PI * ToneHz / frequency;
        for (int i = 0; i < output.Length; i++)
            output[i] = (float)(Amplitude * Math.Sin(step * (firstSample + i)));
    }
}
