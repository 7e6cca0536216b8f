using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The Plinko board: a cache of balls, the recharge meter and the launches. It steps the
/// fixed-point world once per physics step.</summary>
public partial class PlinkoBallManager : BallDropManager<PlinkoBallManager, KvPlinkoBallItem>
{
    /// <summary>Raised with (event text, the ball's scene object) when a ball reaches a result hole.</summary>
    public static event ObjectDelegate? onBallDownOver;

    public static int CacheBallCount = 100;

    public SceneObject? PlinkoBallPre;
    public KvPlinkoBallRechargeNode? rechargeNode;
    public PlinkoEffectType effectState = PlinkoEffectType.EnterGame;

    protected override string GameName => "Plinko";

    protected override SceneObject? BallTemplate => PlinkoBallPre;

    protected override int CacheSize => CacheBallCount;

    protected override int BallGravityScale => 135;

    internal static void RaiseBallDownOver(string text, object ball) => onBallDownOver?.Invoke(text, ball);

    protected override void BeforeEnterBallGame() => PhysicsSettings.EngineFixedStep = 0.02f;

    protected override void AfterLeaveBallGame() => PhysicsSettings.EngineFixedStep = 0.01f;

    public SceneObject? ShotPlinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength, string shotDataStr, int rewardData)
    {
        var item = LaunchBall(shotPos, shotForce, centerNodeForceDir, centerNodeForceStrength);
        if (item == null)
            return null;
        item.shotDataStr = shotDataStr;
        item.rewardNum = rewardData;
        return item.SceneObject;
    }

    public int GetCurEffectState() => (int)effectState;

    protected override void RefreshRings() => rechargeNode?.RefreshRings(rechargeValue);
}
