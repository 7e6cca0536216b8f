using Kv.Client.Core;

namespace Kv.Client.Minigames;

/// <summary>The Pinko ball manager. A placeholder: only the ball-finished event the Lua module forwards;
/// the board, the drop and the shot table are still to come.</summary>
public partial class PinkoBallManager
{
    /// <summary>Raised with (event text, the ball's result record) when a ball reaches its end node.</summary>
    public static event ObjectDelegate? onBallDownOver;

    internal static void RaiseBallDownOver(string text, object result) => onBallDownOver?.Invoke(text, result);
}
