using System.Globalization;
using System.Numerics;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The cock-fight battle: turns the server's battle record into a timed schedule of rounds from
/// seeded streams, starts and ends the fight, fast-forwards a late join and ends with a short slow motion.</summary>
public sealed partial class SaBongControl : Behaviour
{
    public delegate void OnBattbleEndDelegate();

    public const string CockTemplatePattern = "Assets/CockFight/Cocks/Cock{0}.tpl";
    public const int OutOfTimeResult = 3;
    public const float LateJoinThreshold = 0.2f;
    public const float DefaultFastForward = 15f;
    public const float SlowMotionScale = 0.1f;
    public const float SlowMotionSeconds = 0.2f;
    private const int SeedFloor = 1000000;
    private static readonly Vector3[] SlotPositions = [new(-3f, 0f, 0f), new(3f, 0f, 0f)];
    private static readonly Vector3[] SlotAngles = [new(0f, 90f, 0f), new(0f, -90f, 0f)];

    public static SaBongControl? Instance;
    public static bool IsBattling;

    /// <summary>The battle is running (the scripts' name for it).</summary>
    public bool isBattleRunning => IsBattling;

    public OnBattbleEndDelegate? OnBattbleEnd = static () => { };
    public CockControl?[] cocks = new CockControl?[2];
    public Camera? mainCamera;
    public Camera? renderCamera;
    public Transform? CameraRoot;
    public Transform? UiView;
    public float playTime;
    public int BattleResult;
    public float EndTime;
    public SeededRandom? battleRandom;
    public Transform[] effectLights = Array.Empty<Transform>();
    public List<AttackRound> attackRounds = new();
    public bool soundOn;
    public bool isVisible;
    public bool isMute;

    /// <summary>Where each effect light sways to and how long one swing takes, drawn by the last set-up.</summary>
    public List<(int Angle, int Seconds)> LightSways { get; } = new();

    /// <summary>Loads a cock by id; the packages by default.</summary>
    public Func<int, Transform, SceneObject?> CockLoader { get; set; } =
        static (id, parent) => KvVersionManager.LoadAndInstance(string.Format(CultureInfo.InvariantCulture, CockTemplatePattern, id), parent);

    // A battle ends once: a knockout by the last attack reaches the end through the hit points and through the round list.
    private bool ended;
    private bool slowMotion;
    private Action? endSlowMotion;

    protected override void OnCreate()
    {
        Instance = this;
        if (mainCamera is not null) CameraRoot = mainCamera.Transform.Parent;
    }

    protected override void OnDestroy()
    {
        DelayedCalls.CancelDelayedCalls(this);
        if (slowMotion) FrameClock.TimeScale = 1f;
        if (UiView is not null) Destroy(UiView.SceneObject);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ResetGame(int cockId1, int cockId2, int randSeed)
    {
        int[] ids = [cockId1, cockId2];
        for (int slot = 0; slot < 2; slot++)
        {
            var cock = cocks[slot];
            if (cock is not null && cock && cock.Id == ids[slot]) continue;
            if (cock is not null && cock) cock.DestroyCock();
            cocks[slot] = LoadCock(ids[slot]);
        }
        battleRandom = new SeededRandom(randSeed);
        for (int slot = 0; slot < 2; slot++)
        {
            int seed = battleRandom.RangeInt(SeedFloor, int.MaxValue);
            var cock = cocks[slot];
            var enemy = cocks[1 - slot];
            if (cock is not null && cock && enemy is not null) cock.Init(slot, SlotPositions[slot], SlotAngles[slot], enemy, seed, UiView);
        }
        LightSways.Clear();
        foreach (var _ in effectLights) LightSways.Add((battleRandom.RangeInt(30, 60), battleRandom.RangeInt(4, 9)));
        ended = false;
    }

    public CockControl? LoadCock(int id)
    {
        var go = CockLoader(id, Transform);
        if (go is null || !go) return null;
        var cock = go.GetComponent<CockControl>() ?? go.AddComponent<CockControl>();
        cock.Id = id;
        return cock;
    }

    public void InitCockData(int index, int hp, float speed, float runSpeed, float atkRange)
    {
        if ((uint)index >= 2u) throw new ArgumentOutOfRangeException(nameof(index), $"cock slot {index} is neither 0 nor 1");
        cocks[index]?.InitData(hp, speed, runSpeed, atkRange);
    }

    /// <summary>Reads a battle record and builds the schedule. An attack by a cock that is not in this
    /// battle, or with negative damage, is refused naming it.</summary>
    public float InitAttackList(int battleResult, float endTime, AttackData[] attacks)
    {
        ArgumentNullException.ThrowIfNull(attacks);
        for (int i = 0; i < attacks.Length; i++)
        {
            var attack = attacks[i];
            if (!IsCockOfThisBattle(attack.attackId))
                throw new ArgumentException($"attack {i + 1} names cock {attack.attackId}, which is not in this battle", nameof(attacks));
            if (attack.damage < 0)
                throw new ArgumentException($"attack {i + 1} has negative damage {attack.damage}", nameof(attacks));
        }
        BattleResult = battleResult;
        EndTime = endTime;
        return InitAttackList(attacks, EndTime, BattleResult == OutOfTimeResult,
            AttackRoundBuilder.FirstShare, AttackRoundBuilder.LastShare, AttackRoundBuilder.FewestPerRound, AttackRoundBuilder.MostPerRound);
    }

    public float InitAttackList(AttackData[] battleResults, float time, bool isOutTime, float minP, float maxP, int attackMinP, int attackMaxP)
    {
        var random = battleRandom ?? throw new InvalidOperationException("a battle is set up before its record is read");
        return AttackRoundBuilder.Build(attackRounds, random, battleResults, time, isOutTime, minP, maxP, attackMinP, attackMaxP);
    }

    private bool IsCockOfThisBattle(int id)
    {
        foreach (var cock in cocks)
            if (cock is not null && cock && cock.Id == id) return true;
        return false;
    }

    /// <summary>The camera flies in from above and behind to the fighting pose (0, 0, −4.5).</summary>
    public void PlayBattleEnterAnim()
    {
        if (CameraRoot is null) return;
        CameraRoot.KillTweens();
        CameraRoot.SetLocalPositionAndRotation(new Vector3(0f, 15.5f, -14f), RotationMath.Euler(52f, 0f, 0f));
        var root = CameraRoot;
        // One axis each, so the two moves run together without overwriting each other.
        root.TweenLocalMoveY(-15.5f, 2.3f).SetRelative().SetDelay(0.5f).SetEase(Ease.InOutSine);
        Tweening.To(() => root.LocalPosition.Z, z => root.LocalPosition = root.LocalPosition with { Z = z }, 9.5f, 2.5f)
            .SetTarget(root).SetRelative().SetDelay(0.39f).SetEase(Ease.InBack);
        CameraRoot.TweenLocalRotate(Vector3.Zero, 2f).SetDelay(0.6f).SetEase(Ease.InOutSine);
    }

    /// <summary>Starts the fight <paramref name="time"/> battle seconds after the server did. A late join runs
    /// hidden and silent at <paramref name="timeScale"/> until it has caught up; a scale of 1 or less cannot
    /// catch up, so the fight then starts in view at normal speed.</summary>
    public void StartBattle(float time = 0f, float timeScale = DefaultFastForward)
    {
        if (CameraRoot is not null)
        {
            CameraRoot.KillTweens();
            CameraRoot.SetLocalPositionAndRotation(new Vector3(0f, 0f, -4.5f), Quaternion.Identity);
        }
        IsBattling = true;
        ended = false;
        cocks[0]?.Play();
        cocks[1]?.Play();
        playTime = 0f;
        if (time <= LateJoinThreshold) return;
        if (!(timeScale > 1f) || float.IsInfinity(timeScale))
        {
            EngineLog.Warning("a late join needs a time scale above 1 to catch up; the battle runs at normal speed");
            return;
        }
        Show(false);
        soundOn = false;
        FrameClock.TimeScale = timeScale;
        DelayedCalls.DelayCall(this, time / (timeScale - 1f) + time, EndFastForward);
    }

    public void EndFastForward()
    {
        FrameClock.TimeScale = 1f;
        soundOn = !isMute;
        Show(true);
    }

    protected override void FixedStep()
    {
        playTime += FrameClock.FixedDeltaTime;
        cocks[0]?.StateMachine.OnUpdate();
        cocks[1]?.StateMachine.OnUpdate();
    }

    /// <summary>Called when a round's last attack has landed.</summary>
    public void NextRound()
    {
        if (attackRounds.Count > 0) attackRounds.RemoveAt(0);
        if (attackRounds.Count == 0) GameOver();
    }

    /// <summary>Ends the battle, once however many roads reach it.</summary>
    public void GameOver()
    {
        if (ended) return;
        ended = true;
        cocks[0]?.GameOver();
        cocks[1]?.GameOver();
        IsBattling = false;
        if (isVisible)
        {
            FrameClock.TimeScale = SlowMotionScale;
            slowMotion = true;
            DelayedCalls.DelayCall(this, SlowMotionSeconds, endSlowMotion ??= EndSlowMotion);
        }
        if (OnBattbleEnd is { } handler)
        {
            handler();
            return;
        }
        if (renderCamera is not null) renderCamera.TargetTexture = null;
        if (UiView is not null) Destroy(UiView.SceneObject);
        Destroy(SceneObject);
    }

    private void EndSlowMotion()
    {
        slowMotion = false;
        FrameClock.TimeScale = 1f;
    }

    /// <summary>Shows or hides the battle; the view shows only while an end handler is attached.</summary>
    public void Show(bool value)
    {
        if (value)
        {
            soundOn = !isMute;
            isVisible = OnBattbleEnd is not null;
        }
        else
        {
            soundOn = false;
            isVisible = false;
        }
        if (CameraRoot is not null) CameraRoot.SceneObject.SetActive(isVisible);
        if (UiView is not null) UiView.SceneObject.SetActive(isVisible);
    }

    public void Exit()
    {
        Show(false);
        slowMotion = false;
        FrameClock.TimeScale = 1f;
    }
}
