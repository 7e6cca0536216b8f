using Kv.Client.Core;

namespace Kv.Client.Minigames;

/// <summary>The billiards shot manager. A placeholder: only the stopped-balls event the Lua module forwards;
/// the table, the shot and its simulation are still to come.</summary>
public partial class KvBilliardManager
{
    /// <summary>Raised with (event text, the shot's running record as JSON) when all balls stopped.</summary>
    public static event ObjectDelegate? onBallMoveFinish;

    /// <summary>Raised with (event text, the pocketed ball's id) when a ball is pocketed.</summary>
    public static event ObjectDelegate? onBallGoal;

    internal static void RaiseBallMoveFinish(string text, object record) => onBallMoveFinish?.Invoke(text, record);

    internal static void RaiseBallGoal(string text, object ballId) => onBallGoal?.Invoke(text, ballId);
}
