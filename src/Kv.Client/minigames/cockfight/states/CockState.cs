using System.Numerics;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Client.Minigames;

/// <summary>A state of one cock with its own stream.</summary>
public abstract class CockState : FsmState
{
    protected CockState(CockStateId id, CockControl cock, int seed) : base((uint)id)
    {
        Cock = cock;
        this.seed = seed;
        Random = new SeededRandom(seed);
        Tweens = cock.TweenSlotsOf(id);
    }

    private readonly int seed;
    private int shakes;

    /// <summary>This state's reusable tweens, kept by the cock.</summary>
    protected CockTweenSlots Tweens { get; }

    public CockControl Cock { get; }
    public SeededRandom Random { get; }

    protected bool IsCurrent => Machine?.CurrentState == this;
    protected CockControl Enemy => Cock.Enemy ?? throw new InvalidOperationException("the cock has no enemy");
    protected static SaBongControl? Battle => SaBongControl.Instance;
    protected Transform Root => Cock.Transform;
    protected Transform Body => Cock.model ?? Cock.Transform;

    protected static Vector3 Unit(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    protected static Vector3 TurnAboutUp(Vector3 v, float degrees) => Vector3.Transform(v, RotationMath.AngleAxis(degrees, Vector3.UnitY));

    /// <summary>Fires a trigger of the cock's animation controller, when it has one.</summary>
    protected void Trigger(string name) => Cock.Animator?.SetTrigger(name);

    protected void Switch(CockStateId id, params object?[] args) => Machine?.SwitchState(id, args);

    /// <summary>A flat sound at the cock, when the battle is there and its sound is on.</summary>
    protected void PlaySoundHere(string clip) => Battle?.PlaySound(clip, Root.Position, 0f, false);

    /// <summary>A line naming the cock, formatted in the log's pooled buffer.</summary>
    protected void Log(string what) => EngineLog.WriteLine(LogKind.Info, $"cock {Cock.Id} {what}");

    protected void ShakeCamera(float strength)
    {
        var root = Battle?.CameraRoot;
        // Seeded from the state rather than drawn from its stream: the camera follows on from where the shake
        // leaves it, so a replay must shake alike, and the stream's draws stay those of the fight.
        root?.TweenShakePosition(ref Tweens.Shakes.Next(), 0.1f, new Vector3(0f, -strength, 0f), 10, 90f, true)
            .SetSeed(unchecked(seed ^ (int)(0x9E3779B9u * (uint)++shakes)));
    }

    /// <summary>The body turns back to its own rest rotation while the root hops.</summary>
    protected void StraightenBody()
    {
        Root.KillTweens();
        Body.TweenLocalRotate(ref Tweens.Straighten, Quaternion.Identity, 0.4f);
    }
}
