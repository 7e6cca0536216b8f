using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>A billiards node: a ball, the cue ball, a wall or a hole, on a scene object that carries its body.</summary>
public class KvBilliardBaseNode : Behaviour
{
    /// <summary>The name of a hole's effect child, restarted when a ball drops in.</summary>
    public const string HoleEffectName = "GoalEffect";

    public int ballID = -1;
    public KvBilliardNodeType nodeType;
    public SceneObject? tuoweiGo;
    public PhysicsBaseEntity? entity;
    public bool inUser = true;

    private bool started;
    private float radius;

    /// <summary>Runs the start once. The manager calls it for nodes it makes or finds before the engine's own
    /// start would, so a ball taken and switched on in the same frame already has its body.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        OnNodeStart();
    }

    protected override void Start() => EnsureStarted();

    protected override void Update() { }

    /// <summary>Takes the object's body into <see cref="entity"/>, builds it and sweeps its motion.</summary>
    protected virtual void OnNodeStart()
    {
        entity = GetComponent<PhysicsBaseEntity>();
        if (entity == null) return;
        entity.Init();
        if (entity.EngineBody is { } body)
            body.ContinuousCollisionDetection = true;
    }

    /// <summary>The node on the other party of a contact, none when it carries no billiards node.</summary>
    protected static KvBilliardBaseNode? NodeOf(Collidable other) =>
        other.Body.SceneObject is SceneObject obj && Alive(obj) ? obj.GetComponent<KvBilliardBaseNode>() : null;

    /// <summary>The length of the node's body velocity; zero without a body.</summary>
    internal Fix64 Speed => entity?.EngineBody is { } body ? body.LinearVelocity.Length() : Fix64.Zero;

    /// <summary>The hole's effect child, none when the hole has none.</summary>
    internal SceneObject? HoleEffect => Transform.Find(HoleEffectName)?.SceneObject;

    internal static KvBilliardManager? Manager => KvBilliardManager.Instance;

    /// <summary>The sphere collider's radius, read on the first call that finds it non-zero and kept.</summary>
    protected float ColliderRadius()
    {
        if (radius == 0f && GetComponent<SphereCollider>() is { } collider)
            radius = collider.Radius;
        return radius;
    }

    /// <summary>The body's linear damping from a manager value (the physics engine clamps it to 0..1).</summary>
    protected void SetLinearDamping(Func<KvBilliardManager, float> value)
    {
        if (entity?.EngineBody is { } body && Manager is { } manager)
            body.LinearDamping = Fix64.FromFloat(value(manager));
    }
}
