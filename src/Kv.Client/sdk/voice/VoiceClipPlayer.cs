/*
 * Treats one clip as a ring of samples. PrepareClip replaces the clip with one sized for a message
 * and rewinds writePosition; BufferAudio then writes each decoded frame there and moves it on.
 * PrepareClip therefore has to come before a message's first frame, the order DecodeBlob keeps.
 */
using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>Writes decoded voice into one single-channel clip on its object's sound source.</summary>
public sealed class VoiceClipPlayer : Behaviour, IVoicePlayer
{
    private const string ClipName = "VoiceClip";

    public AudioClip? testClip;
    public bool IsThreeDimensional;
    public bool Equalize;
    public float TargetEqualizeVolume = 0.75f;
    public float MaxEqualization = 5f;

    private int frequency = 16000;
    private int writePosition;
    private AudioClip? clip;
    private AudioSource? source;

    public int WritePosition => writePosition;

    protected override void Start()
    {
        // A message decoded before the first frame has its clip already.
        var audio = Source();
        if (!Alive(clip))
        {
            clip = AudioClip.Create(ClipName, frequency * LocalVoiceController.RecordMaxLength, 1, frequency);
            audio.Clip = clip;
        }
        audio.Stop();
        audio.Loop = false;
        if (Alive(testClip)) audio.PlayOneShot(testClip);
        audio.SpatialBlend = IsThreeDimensional ? 1f : 0f;
    }

    public bool IsPlaying() => Alive(source) && source.IsPlaying;

    public void PrepareClip(int frequency, int seconds)
    {
        this.frequency = frequency;
        var audio = Source();
        if (Alive(audio.Clip)) DestroyNow(audio.Clip);
        // The product throws on overflow instead of wrapping to a wrong size. The longest message
        // VoiceBlob passes, 300 s at 32000 Hz, needs 9,600,000 samples and fits.
        clip = AudioClip.Create(ClipName, checked(seconds * frequency), 1, frequency);
        audio.Clip = clip;
        audio.Stop();
        audio.Loop = false;
        writePosition = 0;
    }

    public void BufferAudio(FixedBuffer<float> samples)
    {
        int n = samples.Length;
        // Exactly n samples are copied, as Items can be longer than Length, and the gain below
        // then leaves the caller's buffer unchanged.
        var array = VoiceArrayPool<float>.Obtain(n);
        Array.Copy(samples.Items, array, n);
        if (Equalize)
        {
            float peak = AudioSampleUtils.Peak(array);
            // With the default fields a peak of 0.5 gives a gain of 1.5, while 0.1 gives 7.5 and
            // is capped at 5. Silence avoids the division and takes the cap.
            float gain = peak > 0 ? TargetEqualizeVolume / peak : float.PositiveInfinity;
            AudioSampleUtils.ApplyGain(array, MathF.Min(gain, MaxEqualization));
        }
        if (Alive(clip)) clip.SetData(array, writePosition);
        VoiceArrayPool<float>.Release(array);
        int total = Alive(clip) ? clip.Samples : 0;
        // In a clip of 16000 samples, 320 written at 15840 move the position to 160. Without a
        // clip it stays, which also avoids a modulo by zero.
        if (total > 0) writePosition = (writePosition + n) % total;
    }

    public void Play(string path) => Source().Play();

    public AudioClip? GetClip() => clip;

    protected override void OnDestroy()
    {
        if (Alive(source) && Alive(source.Clip)) Destroy(source.Clip);
    }

    private AudioSource Source()
    {
        if (Alive(source)) return source;
        source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        return source;
    }
}
