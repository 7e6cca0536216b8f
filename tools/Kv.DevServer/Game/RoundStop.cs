namespace Kv.DevServer.Game;

/// <summary>A fault of the game server for the restart tests: it stops on the next round it is asked for,
/// without answering it, before or after settling it.</summary>
public enum RoundStop
{
    None,
    BeforeSettling,
    AfterSettling,
}
