namespace Kv.Engine;

/// <summary>What an animation state does when its time runs past the clip's length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own wrap mode (Once when the clip has none).</summary>
    Default = 0,
    /// <summary>Plays to the end, shows the last keys, then stops and rewinds.</summary>
    Once = 1,
    Loop = 2,
    /// <summary>Forward, backward, forward...</summary>
    PingPong = 4,
    /// <summary>Plays to the end and holds the last keys, staying enabled.</summary>
    ClampForever = 8,
}
