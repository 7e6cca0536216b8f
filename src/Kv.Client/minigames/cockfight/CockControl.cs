using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>One fighting cock: identity, hit points, speed and its private stream.</summary>
public sealed class CockControl : Behaviour
{
    public const int StateCount = 10;
    private const int SeedFloor = 1000000;

    public CockControl? Enemy;
    public int Id;
    public int maxHp = 10000;
    public float walkSpeed = 1f;
    public float disabledSpeed = 0.5f;
    public float runSpeed = 3f;
    public float attackRadius = 3f;
    public float attackRange = 2f;
    public Transform? hpBarPoint;
    public Transform? model;
    public bool isPlaying;

    // One set per state id, kept while the cock lives so every battle reuses the same tweens.
    private readonly CockTweenSlots?[] tweenSlots = new CockTweenSlots?[(int)CockStateId.Win + 1];

    private int hp;
    private float speed;
    private SeededRandom? random;

    public CockStateMachine StateMachine { get; private set; } = null!;

    /// <summary>The animation controller among the cock's children; a cock without one moves unanimated.</summary>
    public CockAnimator? Animator { get; private set; }

    /// <summary>The seeds of the ten states, drawn in their registration order.</summary>
    public int[] StateSeeds { get; } = new int[StateCount];

    public SeededRandom? Random => random;

    public CockTweenSlots TweenSlotsOf(CockStateId state) => tweenSlots[(int)state] ??= new CockTweenSlots();

    protected override void OnCreate()
    {
        StateMachine = new CockStateMachine(this);
        Animator = GetComponentInChildren<CockAnimator>(includeInactive: true);
    }
    public bool IsWeak { get; private set; }

    public int Hp
    {
        get => hp;
        set
        {
            hp = value;
            IsWeak = maxHp > 0 && value / (float)maxHp < 0.5f;
            if (value < 1) SaBongControl.Instance?.GameOver();
        }
    }

    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            Animator?.SetMotion(value >= 0f ? 1f : -1f, value >= runSpeed ? 2 : value != 0f ? 1 : 0);
        }
    }

    public void Init(int index, Vector3 pos, Vector3 rotation, CockControl enemy, int seed, Transform? battleView)
    {
        Enemy = enemy;
        Transform.LocalPosition = pos;
        Transform.LocalEulerAngles = rotation;
        StateMachine.Clear();
        random = new SeededRandom(seed);
        for (int i = 0; i < StateCount; i++) StateSeeds[i] = random.RangeInt(SeedFloor, int.MaxValue);
        int n = 0;
        StateMachine.AddState(new CockIdleState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockSeekState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightAgainstState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightMoveState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightJumpState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightAttackState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightHitState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightHitFallState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockFightLandState(this, StateSeeds[n++]));
        StateMachine.AddState(new CockDeathState(this, StateSeeds[n]));
    }

    public void InitData(int hp, float speed, float runSpeed, float ATKRange)
    {
        maxHp = hp;
        Hp = hp;
        // The record's speeds are accepted but the fight always runs at these.
        walkSpeed = 1f;
        disabledSpeed = 0.5f;
        this.runSpeed = 2f;
        attackRange = 2f;
        StateMachine.SwitchState(CockStateId.Idle);
        // Drawn whether or not there is a controller, so the cock's stream stays the same.
        float idleStart = random?.Value ?? 0f;
        Animator?.StartIdle(idleStart);
    }

    public void Play()
    {
        isPlaying = true;
        StateMachine.SwitchState(CockStateId.Seek);
    }

    public void GameOver()
    {
        isPlaying = false;
        if (!StateMachine.IsInState(CockStateId.Death)) StateMachine.SwitchState(CockStateId.Idle);
    }

    public void DestroyCock()
    {
        StateMachine.Clear();
        Destroy(SceneObject);
    }
}
