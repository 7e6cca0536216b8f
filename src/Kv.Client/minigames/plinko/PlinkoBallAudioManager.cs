using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The board's sound sources.</summary>
public sealed class PlinkoBallAudioManager : SingletonComponent<PlinkoBallAudioManager>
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
}
