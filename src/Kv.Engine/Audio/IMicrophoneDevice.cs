namespace Kv.Engine;

/// <summary>A sound input. Samples are produced on demand by their index in the capture, so a
/// capture depends only on how much time passed.</summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    /// <summary>0 and 0 mean any rate.</summary>
    int MinFrequency { get; }
    int MaxFrequency { get; }

    /// <summary>Fills output with mono samples number firstSample onwards at the given rate.</summary>
    void Read(Span<float> output, int frequency, long firstSample);
}
