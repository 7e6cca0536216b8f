using System.Globalization;
using System.Numerics;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>The cock-fight battle: turns the server's battle record into a timed schedule of rounds from
/// seeded streams, starts and ends the fight, follows it with the camera, fast-forwards a late join and ends
/// with a short slow motion.</summary>
public sealed partial class SaBongControl : Behaviour
{
    public delegate void OnBattbleEndDelegate();

    public const string CockTemplatePattern = "Assets/CockFight/Cocks/Cock{0}.tpl";
    public const string BattleViewTemplate = "Assets/CockFight/BattleView.tpl";
    public const string SoundPathPattern = "Assets/CockFight/Audio/{0}.wav";
    public const string SoundObjectName = "SaBongSound";
    public const string RunEffectTemplate = "Assets/CockFight/Effects/Run.tpl";
    public const string HitEffectTemplate = "Assets/CockFight/Effects/Hit.tpl";
    public const string StrongHitEffectTemplate = "Assets/CockFight/Effects/StrongHit.tpl";
    public const string LandEffectTemplate = "Assets/CockFight/Effects/Land.tpl";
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
    public List<AudioSource> audioPool = new();

    /// <summary>Where each effect light sways to and how long one swing takes, drawn by the last set-up.</summary>
    public List<(int Angle, int Seconds)> LightSways { get; } = new();

    /// <summary>Loads a cock by id; the packages by default.</summary>
    public Func<int, Transform, SceneObject?> CockLoader { get; set; } =
        static (id, parent) => KvVersionManager.LoadAndInstance(string.Format(CultureInfo.InvariantCulture, CockTemplatePattern, id), parent);

    /// <summary>Loads a sound clip by name; the packages by default.</summary>
    public Func<string, AudioClip?> SoundLoader { get; set; } =
        static name => KvVersionManager.LoadAudioClip(string.Format(CultureInfo.InvariantCulture, SoundPathPattern, name));

    /// <summary>Loads a template (an effect, an HP bar, the battle view) under a parent; the packages by default.</summary>
    public Func<string, Transform, SceneObject?> TemplateLoader { get; set; } =
        static (path, parent) => KvVersionManager.LoadAndInstance(path, parent);

    // One load per clip name for the controller's life: a hit plays the same few clips again and again.
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    // A battle ends once: a knockout by the last attack reaches the end through the hit points and through the round list.
    private bool ended;
    private bool slowMotion;
    // The slow motion ends in the first frame after it began whose game time reaches this, as a wait of
    // that many scaled seconds would, but without a task made for every battle.
    private double slowMotionUntil;
    private int slowMotionFrame;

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
        isOrbiting = false;
        EnsureUiView();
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
        foreach (var light in effectLights)
        {
            if (light is not null && light) light.KillTweens();
            var sway = (Angle: battleRandom.RangeInt(30, 60), Seconds: battleRandom.RangeInt(4, 9));
            LightSways.Add(sway);
            // Out to the angle and back, for as long as the light lives.
            if (light is not null && light) light.TweenLocalRotate(new Vector3(0f, 0f, sway.Angle), sway.Seconds).SetLoops(-1, LoopType.Yoyo);
        }
        ended = false;
    }

    // Made at the first set-up rather than at creation, so whoever creates the controller can set its loaders first.
    private void EnsureUiView()
    {
        if (UiView is not null && UiView) return;
        var uiCamera = UIRoots.GetUICameraObject() ?? (Kv.Toolkit.UICamera.list.Count > 0 ? Kv.Toolkit.UICamera.list[0].SceneObject : null);
        var parent = uiCamera?.Transform.Parent;
        UiView = parent is null ? null : SpawnTemplate(BattleViewTemplate, parent)?.Transform;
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
        UpdateCamera();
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
            slowMotionUntil = FrameClock.Time + SlowMotionSeconds;
            slowMotionFrame = FrameClock.FrameCount;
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

    protected override void LateUpdate()
    {
        if (slowMotion && FrameClock.FrameCount > slowMotionFrame && FrameClock.Time >= slowMotionUntil) EndSlowMotion();
    }

    // A battle switched off in its slow motion would otherwise leave the whole app slowed down.
    protected override void OnDisable()
    {
        if (slowMotion) EndSlowMotion();
    }

    private void EndSlowMotion()
    {
        slowMotion = false;
        FrameClock.TimeScale = 1f;
    }

    /// <summary>Plays a clip at a place from the first idle player of the pool, a new one when all are busy;
    /// nothing while the sound is off.</summary>
    public void PlaySound(string clipName, Vector3 position, float spatialBlend, bool loop)
    {
        if (!soundOn) return;
        AudioSource? source = null;
        foreach (var candidate in audioPool)
        {
            if (candidate is not null && candidate && !candidate.IsPlaying) { source = candidate; break; }
        }
        if (source is null)
        {
            var player = new SceneObject(SoundObjectName);
            player.Transform.SetParent(Transform, false);
            source = player.AddComponent<AudioSource>();
            source.PlayOnStart = false;
            audioPool.Add(source);
        }
        if (!clips.TryGetValue(clipName, out var clip))
        {
            try
            {
                clip = SoundLoader(clipName);
            }
            catch (Exception e) when (e is PackageException or InvalidOperationException)
            {
                EngineLog.Warning($"cock fight: sound '{clipName}' did not load: {e.Message}");
                clip = null;
            }
            if (clip is null) EngineLog.Warning($"cock fight: no sound '{clipName}'");
            clips[clipName] = clip;
        }
        source.Transform.Position = position;
        source.SpatialBlend = spatialBlend;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    /// <summary>A template loaded under a parent, gone after its lifetime (none: the caller removes it); none when it does not load.</summary>
    public SceneObject? SpawnTemplate(string path, Transform parent, float lifetime = 0f)
    {
        SceneObject? effect;
        try
        {
            effect = TemplateLoader(path, parent);
        }
        catch (Exception e) when (e is PackageException or InvalidOperationException)
        {
            EngineLog.Warning($"cock fight: effect '{path}' did not load: {e.Message}");
            return null;
        }
        if (effect is null || !effect) return null;
        if (lifetime > 0f) Destroy(effect, lifetime);
        return effect;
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
        cocks[0]?.Show(isVisible);
        cocks[1]?.Show(isVisible);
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
