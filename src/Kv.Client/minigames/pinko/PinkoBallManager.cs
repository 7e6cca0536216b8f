using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The Pinko board: a cache of balls, the recharge meter, the two board states and the launches.
/// It steps the fixed-point world once per physics step and leaves the engine's fixed step as it is.</summary>
public partial class PinkoBallManager : BallDropManager<PinkoBallManager, KvPinkoBallItem>
{
    /// <summary>Raised with (event text, a <see cref="KvPinkoBallItem.PinkoBallDownInfo"/>) when a ball reaches a result hole.</summary>
    public static event ObjectDelegate? onBallDownOver;

    public static int CacheBallCount = 40;

    public SceneObject? pinkoBallPre;
    public KvPinkoBallRechargeNode? rechargeNode;
    public SceneObject? enterGamePar;
    public SceneObject? enterSpecialStatePar;
    public string animParamName = "isSpecial";
    public PinkoEffectType effectState = PinkoEffectType.EnterGame;

    protected override string GameName => "Pinko";

    protected override SceneObject? BallTemplate => pinkoBallPre;

    protected override int CacheSize => CacheBallCount;

    protected override int BallGravityScale => 50;

    internal static void RaiseBallDownOver(string text, object info) => onBallDownOver?.Invoke(text, info);

    protected override void BeforeEnterBallGame() => KvColorGameDataGenerater.PauseIfRunning();

    protected override void OnBoardStart() => PlayPinkoBallEffect((int)PinkoEffectType.EnterGame);

    protected override void AfterLeaveBallGame() => KvColorGameDataGenerater.ContinueIfRunning();

    /// <summary>Switches the board between its normal and its special state; other values change nothing.</summary>
    public void PlayPinkoBallEffect(PinkoEffectType effectType) => PlayPinkoBallEffect((int)effectType);

    public void PlayPinkoBallEffect(int effectType)
    {
        bool special;
        switch ((PinkoEffectType)effectType)
        {
            case PinkoEffectType.EnterSpecialState: special = true; break;
            case PinkoEffectType.EnterGame: special = false; break;
            default: return;
        }
        effectState = (PinkoEffectType)effectType;
        enterGamePar?.SetActive(!special);
        enterSpecialStatePar?.SetActive(special);
    }

    public void ShotPinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength, string shotDataStr, int rewardData)
    {
        var item = LaunchBall(shotPos, shotForce, centerNodeForceDir, centerNodeForceStrength);
        if (item == null)
            return;
        item.shotDataStr = shotDataStr;
        item.rewardNum = rewardData;
    }

    public int GetCurEffectState() => (int)effectState;

    protected override void RefreshRings() => rechargeNode?.RefreshRings(rechargeValue);
}
