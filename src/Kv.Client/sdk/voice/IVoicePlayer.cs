using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>Where decoded voice goes: one clip, prepared per message and written frame by frame.</summary>
public interface IVoicePlayer
{
    bool IsPlaying();

    void PrepareClip(int frequency, int seconds);

    void BufferAudio(FixedBuffer<float> samples);

    /// <summary>Starts playback; the path is not used.</summary>
    void Play(string path);

    AudioClip? GetClip();
}
