using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The cock's animation controller over the clips of its model: an idle flag, a direction and a
/// gait (0 stand, 1 walk, 2 run) choose the looping clip; a trigger plays its clip once over it, and the
/// death clip stays on its last pose.</summary>
public sealed class CockAnimator : Behaviour
{
    public const string IdleName = "Idle";
    public const string WalkName = "Walk";
    public const string RunName = "Run";
    public const string JumpTrigger = "Jump";
    public const string AttackTrigger = "Attack";
    public const string FallTrigger = "Fall";
    public const string LandTrigger = "Land";
    public const string DeathTrigger = "Death";

    /// <summary>The model's clips, by the names above.</summary>
    public Animation? clips;

    private string? oneShot;
    private string? wanted;
    private float? idleStart;
    private bool dead;

    public bool Idle { get; private set; }
    public float Direction { get; private set; } = 1f;
    public int Gait { get; private set; }

    /// <summary>The clip playing now (tests and diagnostics).</summary>
    public string Playing { get; private set; } = "";

    public void SetIdle(bool on)
    {
        Idle = on;
        Loop();
    }

    public void SetMotion(float direction, int gait)
    {
        Direction = direction;
        Gait = gait;
        Loop();
    }

    /// <summary>The idle clip from the given share of its length.</summary>
    public void StartIdle(float normalizedTime)
    {
        dead = false;
        oneShot = null;
        idleStart = normalizedTime;
        Playing = "";
        Play(IdleName);
    }

    public void SetTrigger(string name)
    {
        if (dead) return;
        oneShot = name;
        dead = name == DeathTrigger;
        Play(name);
    }

    protected override void Update()
    {
        // Clips are listed when the model starts: a clip asked for before then plays now.
        if (wanted is not null && Playing != wanted) Play(wanted);
        if (oneShot is null || dead || clips is null) return;
        if (clips.IsPlayingState(oneShot)) return;
        oneShot = null;
        Loop();
    }

    private void Loop()
    {
        if (oneShot is not null || dead) return;
        var name = Idle || Gait == 0 ? IdleName : Gait == 1 ? WalkName : RunName;
        if (clips?.GetState(name) is { } state) state.Speed = name == WalkName && Direction < 0f ? -1f : 1f;
        Play(name);
    }

    private void Play(string name)
    {
        wanted = name;
        if (clips is null || Playing == name && clips.IsPlayingState(name)) return;
        if (!clips.Play(name)) return;
        Playing = name;
        if (name == IdleName && idleStart is { } start && clips.GetState(IdleName) is { } idle)
        {
            idle.NormalizedTime = start;
            idleStart = null;
        }
    }
}
