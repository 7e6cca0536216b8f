using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A peg board's sound sources: pin contacts, a ball down a hole, the big nodes.</summary>
public abstract class BallBoardAudio<TSelf> : SingletonComponent<TSelf> where TSelf : BallBoardAudio<TSelf>, new()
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
    internal static void Play(Func<TSelf, AudioSource?> source)
    {
        if (HasInstance && source(Instance) is { } s)
            s.Play();
    }
}
