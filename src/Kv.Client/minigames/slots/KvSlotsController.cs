/*
 * Holds the settings and symbol templates that the reels of one slot machine read, and counts the
 * reels as they settle. OnCreate builds the lookups by name and registers the pool's prewarm
 * amounts, so it has to run before a reel spawns cells. StartReelSpin and StopReelSpin pass the
 * order on to a reel; each reel reports back through ReelSettled, and the last column raises
 * spinEndCallBack.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>One slot machine: grid size, motion constants, symbol templates, long-symbol table and
/// the symbol pool that its reels draw from.</summary>
public sealed class KvSlotsController : Behaviour
{
    [Serializable]
    public sealed class SymbolNameObjDic
    {
        public string symbolName = "";
        public SceneObject? obj;
    }

    [Serializable]
    public sealed class LongSymbolConfig
    {
        public string name = "";
        public int preShowIdx;
    }

    private const string DuplicateSymbolText = "slot symbol listed twice: ";

    public KvSlotsReel[] slotReels = Array.Empty<KvSlotsReel>();
    public int rowCount;
    public int colCount;
    public int stopCount;
    public Action? spinEndCallBack;
    public float spinSpeed = 3000f;
    /// <summary>
    /// Scales spinSpeed over spinLastTime: with the defaults, 0.75 s into the spin the reel runs at
    /// 1500. Without a curve the speed is constant.
    /// </summary>
    public AnimationCurve? speedCurve = IdentityCurve();
    public float spinLastTime = 1.5f;
    public float symbolWidth;
    public float symbolSizePlusMargin;
    public float dampingHeight;
    public float dampingLastTime = 0.5f;
    public AnimationCurve? dampingSpeedCurve = IdentityCurve();
    public SlotsSpinType spinType;
    public SlotsDirection slotsDirection;
    public List<SymbolNameObjDic> usingSymbols = new();
    public int instanceSymbolCount;
    public string[] usingReplaceSymbols = Array.Empty<string>();
    public KvGameObjectPool? ObjectPool;
    public Dictionary<string, SceneObject> SymbolPbjMap = new();
    public List<LongSymbolConfig> longSymbolConfigs = new();
    public Dictionary<string, int> longSymbolConfigDic = new();

    /// <summary>(0, 0) leaving with slope 1 to (1, 1) arriving with slope 1: the identity on 0..1.</summary>
    public static AnimationCurve IdentityCurve() => new(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(1f, 1f, 1f, 0f));

    protected override void OnCreate()
    {
        SymbolPbjMap = new Dictionary<string, SceneObject>();
        if (ObjectPool is null || !ObjectPool) ObjectPool = SceneObject.GetComponent<KvGameObjectPool>() ?? SceneObject.AddComponent<KvGameObjectPool>();
        foreach (var entry in usingSymbols)
        {
            if (entry.obj is not null) ObjectPool.AddPrewarm(entry.obj, instanceSymbolCount);
            // The first entry with a name wins; a repeated one is logged and left out of the map.
            if (!SymbolPbjMap.TryAdd(entry.symbolName, entry.obj!)) EngineLog.Error(DuplicateSymbolText + entry.symbolName);
        }
        longSymbolConfigDic = new Dictionary<string, int>();
        // Here a repeated name overwrites, so the last entry wins.
        foreach (var config in longSymbolConfigs) longSymbolConfigDic[config.name] = config.preShowIdx;
    }

    public void SetReel(KvSlotsReel[] _slotsReels) => slotReels = _slotsReels;

    public void StartReelSpin(KvSlotsReel? reel)
    {
        if (reel is null || !reel) return;
        reel.Spin();
        // Each start clears the count, so start all columns before the first one settles, or the
        // total never reaches colCount.
        stopCount = 0;
    }

    public void StopReelSpin(KvSlotsReel reel, string[] result) => reel.StopSpin(result);

    /// <summary>Counts a settled reel and raises the spin end once every column has settled.</summary>
    internal void ReelSettled()
    {
        stopCount++;
        if (stopCount != colCount) return;
        // Cleared before the callback, so a handler may start the next spin at once.
        stopCount = 0;
        spinEndCallBack?.Invoke();
    }
}
