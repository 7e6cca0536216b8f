using Kv.Client.Core;

namespace Kv.Client.Minigames;

/// <summary>The Plinko ball manager. A placeholder: only the ball-finished event the Lua module forwards;
/// the board, the drop and the shot table are still to come.</summary>
public partial class PlinkoBallManager
{
    /// <summary>Raised with (event text, the ball's scene object) when a ball reaches its end node.</summary>
    public static event ObjectDelegate? onBallDownOver;

    internal static void RaiseBallDownOver(string text, object ball) => onBallDownOver?.Invoke(text, ball);
}
