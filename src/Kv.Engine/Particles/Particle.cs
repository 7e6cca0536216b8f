using System.Numerics;

namespace Kv.Engine;

/// <summary>One live particle, in the system's simulation space. Read and written in bulk with
/// <see cref="ParticleSystem.GetParticles(Particle[])"/> and <see cref="ParticleSystem.SetParticles"/>.</summary>
public struct Particle : IEquatable<Particle>
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds left; the particle dies at 0.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>The particle's own draw, 0..1, for ranges over its lifetime.</summary>
    public float RandomValue;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;

    public readonly bool Equals(Particle other) =>
        Position == other.Position && Velocity == other.Velocity && StartLifetime == other.StartLifetime
        && RemainingLifetime == other.RemainingLifetime && StartSize == other.StartSize && StartColor == other.StartColor
        && Rotation == other.Rotation && RandomValue == other.RandomValue;

    public override readonly bool Equals(object? obj) => obj is Particle other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Velocity, RemainingLifetime, StartSize);
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Relative to the system's transform: they move with it.</summary>
    Local,
    /// <summary>In the world: they stay where they were emitted.</summary>
    World,
    /// <summary>Relative to another transform (<see cref="ParticleSystem.CustomSimulationSpace"/>).</summary>
    Custom,
}

/// <summary>The emitter's shape and the direction particles leave it in.</summary>
public enum ParticleShape
{
    /// <summary>From the centre along the local +z axis, spread by the cone angle.</summary>
    Cone,
    /// <summary>From within a sphere of the radius, outwards in every direction.</summary>
    Sphere,
    /// <summary>From within a circle of the radius in the x-y plane, outwards in that plane.</summary>
    Circle,
    /// <summary>From a point along local +y.</summary>
    Point,
}

/// <summary>A number of particles emitted at once at a time of the system's cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    /// <summary>How many times it fires per cycle (at Time, Time + Interval, ...).</summary>
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = Math.Max(1, cycles);
        Interval = MathF.Max(0.0001f, interval);
    }
}

/// <summary>What stopping does to live particles.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones play out.</summary>
    StopEmitting,
    /// <summary>No new particles and the live ones are removed.</summary>
    StopEmittingAndClear,
}
