namespace Kv.Engine;

/// <summary>Plays a clip on its object. Playback advances with unscaled time whether or not a sound
/// device exists, so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same everywhere.</summary>
public sealed class AudioSource : AudioBehaviour
{
    // Templates give a source its clip and settings through these fields.
    [TemplateField] private AudioClip? clip;
    [TemplateField] private bool loop;
    [TemplateField] private bool playOnStart;
    [TemplateField] private float spatialBlend;
    [TemplateField] private float _volume = 1f;

    public AudioClip? Clip { get => clip; set => clip = value; }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnStart { get => playOnStart; set => playOnStart = value; }
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            AudioSystem.Output.SetVolume(this, EffectiveVolume);
        }
    }

    [TemplateField] private bool _mute;

    /// <summary>What the output plays at: 0 while muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>0 plays flat, 1 positions the sound in 3D.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = value; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Output.SetVolume(this, EffectiveVolume);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public void Play()
    {
        if (!Alive(Clip)) return;
        Time = 0;
        IsPlaying = true;
        AudioSystem.Track(this);
        AudioSystem.Output.Play(this);
    }

    /// <summary>Plays clip once on this source (replacing what it plays).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Clip = clip;
        Volume = volumeScale;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0;
        AudioSystem.Output.Stop(this);
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying) return;
        if (!Alive(Clip) || Clip.Length <= 0) { Stop(); return; }
        Time += seconds;
        if (Time < Clip.Length) return;
        if (Loop)
        {
            Time %= Clip.Length;
            AudioSystem.Output.Restart(this);
        }
        else Stop();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
