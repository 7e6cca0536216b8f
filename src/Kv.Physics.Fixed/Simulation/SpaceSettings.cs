namespace Kv.Physics.Fixed;

/// <summary>Tuning of one space. Defaults suit bodies of about unit size; all may be changed between steps.</summary>
public sealed class SpaceSettings
{
    /// <summary>Approach speed a contact must exceed to bounce; slower contacts get no restitution. Default 1.</summary>
    public Fix64 BounceVelocityThreshold { get; set; } = Fix64.One;

    /// <summary>Replaces the contact between two spheres with the tangency contact along the first sphere's path.</summary>
    public bool SphereTangencyContact { get; set; }

    /// <summary>Velocity iterations of the contact solver per step. Default 10.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>Contacts are kept while the surfaces are at most this far apart. Default 0.01.</summary>
    public Fix64 ContactMargin { get; set; } = Fix64.FromRaw(42949672L);

    /// <summary>Penetration left alone by position correction. Default 0.005.</summary>
    public Fix64 PenetrationSlop { get; set; } = Fix64.FromRaw(21474836L);

    /// <summary>Fraction of the penetration beyond the slop removed per step. Default 0.2.</summary>
    public Fix64 PenetrationCorrection { get; set; } = Fix64.FromRaw(858993459L);

    /// <summary>Tangential speed below which the static friction coefficient applies. Default 0.1.</summary>
    public Fix64 StaticFrictionSpeed { get; set; } = Fix64.FromRaw(429496729L);

    /// <summary>Lets islands whose bodies all stay slow for <see cref="SleepTime"/> fall asleep. Default on.</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>Linear speed below which a body counts as resting. Default 0.05.</summary>
    public Fix64 SleepLinearSpeed { get; set; } = Fix64.FromRaw(214748364L);

    /// <summary>Angular speed below which a body counts as resting. Default 0.05.</summary>
    public Fix64 SleepAngularSpeed { get; set; } = Fix64.FromRaw(214748364L);

    /// <summary>Seconds of rest before an island sleeps. Default 1.</summary>
    public Fix64 SleepTime { get; set; } = Fix64.One;

    /// <summary>Most steps that one accumulating update may take. Default 3.</summary>
    public int MaxStepsPerUpdate { get; set; } = 3;
}
