using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Constants and switches of the ball games' fixed-point world.</summary>
public static class PhysicsSettings
{
    /// <summary>Balls of this group never touch each other.</summary>
    public static readonly CollisionGroup BallGroup = new("balls");

    public static readonly CollisionGroupPair BallGroupPair = new(BallGroup, BallGroup);

    public const float GravityFactor = 20f;

    /// <summary>(0, −9.81, 0) from the single-precision value: raw y = −42133630976.</summary>
    public static readonly FixVector3 Gravity = FixedPointConverter.ToFixed(new System.Numerics.Vector3(0f, -9.81f, 0f));

    public const int ImpulseScale = 100;

    /// <summary>Every approaching contact bounces with the pair's full restitution.</summary>
    public static readonly Fix64 BounceVelocityThreshold = Fix64.Zero;

    /// <summary>0.016 s from the decimal, truncated: raw 68719476.</summary>
    public static readonly Fix64 TimeStep = Fix64.FromDecimal(0.016m);

    /// <summary>The engine's fixed frame step while a ball game runs.</summary>
    public static float EngineFixedStep { get; set; } = 0.01f;

    public const int MassLimit = 1000;

    /// <summary>Switches the tangency contact between spheres (billiards sets it per shot).</summary>
    public static bool SphereTangencyContact
    {
        get => PhysicsWorld.Instance.PhysicsSpace.Settings.SphereTangencyContact;
        set => PhysicsWorld.Instance.PhysicsSpace.Settings.SphereTangencyContact = value;
    }

    public static CollisionGroup? GetGroup(CollisionGroupType type) =>
        type == CollisionGroupType.PinkoBallGroup ? BallGroup : null;
}
