using Kv.Engine;
using Kv.Physics.Fixed;
using Space = Kv.Physics.Fixed.Space;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>The single fixed-point world of the ball games. It moves only when a game calls
/// <see cref="Update()"/>: one step of <see cref="PhysicsSettings.TimeStep"/> per call, whatever real time passed.</summary>
public sealed class PhysicsWorld
{
    private const float DefaultFixedStep = 0.02f;
    private static PhysicsWorld? instance;
    private readonly Space space;
    private float savedFixedStep = DefaultFixedStep;
    private Transform? rootTransform;
    private (int Frame, double FixedTime) lastPhysicsStep = (-1, double.NaN);

    private PhysicsWorld()
    {
        space = new Space
        {
            Gravity = PhysicsSettings.Gravity * Fix64.FromFloat(PhysicsSettings.GravityFactor),
            TimeStep = PhysicsSettings.TimeStep,
        };
        space.Settings.BounceVelocityThreshold = PhysicsSettings.BounceVelocityThreshold;
        AddBallPairRule();
    }

    public static PhysicsWorld Instance => instance ??= new PhysicsWorld();

    public Space PhysicsSpace => space;

    /// <summary>Steps taken by <see cref="Update()"/> since the world was made; games use it to prove one step per physics step.</summary>
    public long StepCount => space.StepCount;

    /// <summary>The stored root when alive, else the scene's UI root (stored), else none.</summary>
    public Transform? RootTransform
    {
        get
        {
            if (EngineObject.Alive(rootTransform))
                return rootTransform;
            rootTransform = SceneObject.FindFirstOfType<UIRoot>()?.SceneObject.Transform;
            return rootTransform;
        }
        set => rootTransform = value;
    }

    public void AddBallPairRule() =>
        space.CollisionRules.SetGroupPairRule(PhysicsSettings.BallGroupPair, CollisionRule.NoBroadPhase);

    public void AddEntity(Body? body)
    {
        if (body != null)
            space.Add(body);
    }

    public void RemoveEntity(Body? body)
    {
        if (body != null)
            space.Remove(body);
    }

    /// <summary>Exactly one step, then the step's contact and collision events.</summary>
    public void Update() => space.Update();

    /// <summary>The physics step's one world step: every game on the board calls it from its physics-step
    /// callback, and only the first call of a physics step steps, so two games never double the speed.</summary>
    public void StepOncePerPhysicsStep()
    {
        var key = (FrameClock.FrameCount, FrameClock.FixedTime);
        if (key == lastPhysicsStep)
            return;
        lastPhysicsStep = key;
        space.Update();
    }

    /// <summary>Accumulating form; no game uses it.</summary>
    public void Update(Fix64 dt) => space.Update(dt);

    public void SwitchFixedStep()
    {
        savedFixedStep = FrameClock.FixedDeltaTime;
        FrameClock.FixedDeltaTime = PhysicsSettings.EngineFixedStep;
    }

    /// <summary>Back to the saved step; a saved value that is not positive falls back to 0.02 s, never 0.</summary>
    public void RestoreFixedStep() =>
        FrameClock.FixedDeltaTime = savedFixedStep > 0f ? savedFixedStep : DefaultFixedStep;

    public static void SuspendEnginePhysics()
    {
        Physics3D.AutoSimulation = false;
        Physics3D.AutoSyncTransforms = false;
    }

    /// <summary>What every ball game does at creation: the engine's own physics off, the broad phase refit-only.</summary>
    public static void EnterBallGame()
    {
        SuspendEnginePhysics();
        Instance.space.RefitOnlyBroadPhase = true;
    }

    public static void ResumeEnginePhysics()
    {
        Physics3D.AutoSimulation = true;
        Physics3D.AutoSyncTransforms = true;
    }

    /// <summary>Drops the world so the next use builds a fresh one (tests and the benchmark; the game never calls it).</summary>
    public static void ResetForTests() => instance = null;
}
