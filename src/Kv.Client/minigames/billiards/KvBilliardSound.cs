using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A named sound of the billiards table.</summary>
public sealed class KvBilliardSound
{
    public string name = "";
    public AudioSource? source;
}
