namespace Kv.Engine;

/// <summary>Where playing sources are heard. Without a device the engine uses <see cref="SilentAudioOutput"/>.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);

    /// <summary>A looping source reached its clip's end and starts over.</summary>
    void Restart(AudioSource source);
}

/// <summary>No sound device: sources still play in time, and nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Restart(AudioSource source) { }
}
