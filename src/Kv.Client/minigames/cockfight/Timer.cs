using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The host of the battle's delayed calls. Once destroyed it is never made again.</summary>
public sealed class Timer : Behaviour
{
    public const string HostName = "BattleTimer";
    private static Timer? instance;
    private static bool destroyedOnce;

    public static Timer? Instance
    {
        get
        {
            if (Alive(instance)) return instance;
            if (destroyedOnce) return null;
            instance = new SceneObject(HostName).AddComponent<Timer>();
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) destroyedOnce = true;
    }

    /// <summary>Forgets that a host was destroyed (a fresh engine world).</summary>
    public static void ResetForNewWorld()
    {
        instance = null;
        destroyedOnce = false;
    }
}
