using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kv.Engine.Raylib;

/// <summary>Plays sources through the machine's sound device. Each clip is converted once (again
/// after it changes); each source plays its own alias of it, so sources sharing a clip overlap.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, (Sound Sound, int Version)> _clips = new();
    private readonly Dictionary<AudioSource, Sound> _aliases = new();
    private bool _open = true;

    private RaylibAudioOutput() { }

    /// <summary>The output, or null when no sound device could be opened (then the engine stays silent). The host
    /// asks only where it knows of a sound device: without one, opening only fills the console with the sound
    /// library's complaints.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady()) return new RaylibAudioOutput();
        return null;
    }

    public void Play(AudioSource source)
    {
        if (!_open || !EngineObject.Alive(source.Clip) || source.Clip.Samples == 0) return;
        Release(source);
        var alias = Rl.LoadSoundAlias(SoundOf(source.Clip));
        _aliases[source] = alias;
        Rl.SetSoundVolume(alias, source.EffectiveVolume);
        Rl.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (_open) Release(source);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_open && _aliases.TryGetValue(source, out var alias)) Rl.SetSoundVolume(alias, volume);
    }

    public void Restart(AudioSource source)
    {
        if (_open && _aliases.TryGetValue(source, out var alias)) Rl.PlaySound(alias);
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var alias in _aliases.Values) { Rl.StopSound(alias); Rl.UnloadSoundAlias(alias); }
        _aliases.Clear();
        foreach (var (sound, _) in _clips.Values) Rl.UnloadSound(sound);
        _clips.Clear();
        Rl.CloseAudioDevice();
        _open = false;
    }

    private void Release(AudioSource source)
    {
        if (!_aliases.Remove(source, out var alias)) return;
        Rl.StopSound(alias);
        Rl.UnloadSoundAlias(alias);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.InstanceId, out var known) && known.Version == clip.Version) return known.Sound;
        if (known.Sound.FrameCount != 0) Rl.UnloadSound(known.Sound);
        var samples = clip.Data;
        var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,   // frames per channel, whatever the field is called
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            var sound = Rl.LoadSoundFromWave(wave);
            _clips[clip.InstanceId] = (sound, clip.Version);
            return sound;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }
}
