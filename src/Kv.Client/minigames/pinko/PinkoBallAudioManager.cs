using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The Pinko board's sound sources; the ball and the hole node play them directly.</summary>
public sealed class PinkoBallAudioManager : SingletonComponent<PinkoBallAudioManager>
{
    public AudioSource? contactNodeSrc;
    public AudioSource? downHoleSrc;
    public AudioSource? bigNodeAudioSrc;

    public override void Initialize() { }

    public void PlayContactClip(AudioClip clip)
    {
        if (contactNodeSrc == null)
            return;
        contactNodeSrc.Stop();
        contactNodeSrc.PlayOneShot(clip);
    }

    public void PlayContactSound() => contactNodeSrc?.Play();

    public void PlayDownHoleSound() => downHoleSrc?.Play();

    public void PlayBigNodeSound() => bigNodeAudioSrc?.Play();

    /// <summary>Restarts a source of the board's audio manager when the board has one.</summary>
    internal static void Play(Func<PinkoBallAudioManager, AudioSource?> source)
    {
        if (HasInstance && source(Instance) is { } s)
            s.Play();
    }
}
