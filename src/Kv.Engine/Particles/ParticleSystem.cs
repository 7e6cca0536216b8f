using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Emits and moves particles on the frame clock (scaled, or real time with
/// <see cref="UseUnscaledTime"/>). A cycle lasts <see cref="Duration"/>; emission comes from a rate
/// per second and bursts; each particle takes its lifetime, speed, size and colour from the start
/// settings and changes colour and size over its life. With a fixed seed
/// (<see cref="UseAutoRandomSeed"/> false) every play gives the same particles. Nothing is
/// allocated per frame once the buffer is sized.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static uint autoSeed = 0x9E3779B9u;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float time;
    private float emitAccumulator;
    private bool playing;
    private bool emitting;
    private bool paused;
    private bool everStarted;
    private uint random = 1;
    [TemplateField] private List<ParticleBurst> bursts = new();

    // Main settings.
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public MinMaxCurve StartLifetime = new(5f);
    public MinMaxCurve StartSpeed = new(5f);
    public MinMaxCurve StartSize = new(1f);
    public MinMaxCurve StartRotation = new(0f);
    public MinMaxGradient StartColor = new(Color.White);
    /// <summary>Multiplies the world's gravity (9.81 down the world y axis).</summary>
    public float GravityModifier;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime;
    public bool UseAutoRandomSeed = true;
    [TemplateField] private uint randomSeed;
    [TemplateField] private int maxParticles = 1000;
    [TemplateField] private Transform? customSpace;

    // Emission.
    public bool EmissionEnabled = true;
    /// <summary>Particles per second over the cycle's normalised time.</summary>
    public MinMaxCurve RateOverTime = new(10f);

    // Shape.
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeAngle = 25f;
    public float ShapeRadius = 1f;

    // Over lifetime.
    public bool ColorOverLifetimeEnabled;
    public MinMaxGradient ColorOverLifetime = new(Color.White);
    public bool SizeOverLifetimeEnabled;
    public MinMaxCurve SizeOverLifetime = new(1f);

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (count > maxParticles) count = maxParticles;
        }
    }

    /// <summary>The seed of the next play when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed
    {
        get => randomSeed;
        set { randomSeed = value; UseAutoRandomSeed = false; }
    }

    /// <summary>The transform particles live in with <see cref="ParticleSimulationSpace.Custom"/>.</summary>
    public Transform? CustomSimulationSpace
    {
        get => customSpace;
        set => customSpace = value;
    }

    public IReadOnlyList<ParticleBurst> Bursts => bursts;

    /// <summary>The emission settings as one part (what scripts reach as the emission module).</summary>
    public EmissionModule Emission => emission ??= new EmissionModule(this);
    private EmissionModule? emission;

    /// <summary>A view of a system's emission settings; changes go straight to the system.</summary>
    public sealed class EmissionModule
    {
        private readonly ParticleSystem system;

        internal EmissionModule(ParticleSystem system) => this.system = system;

        public bool Enabled { get => system.EmissionEnabled; set => system.EmissionEnabled = value; }

        /// <summary>Particles per second; a missing curve is refused, the system always emits by one.</summary>
        public MinMaxCurve RateOverTime
        {
            get => system.RateOverTime;
            set => system.RateOverTime = value ?? throw new ArgumentNullException(nameof(value));
        }

        public int BurstCount => system.bursts.Count;
    }

    /// <summary>The live particles in place (for the renderer, without a copy).</summary>
    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    /// <summary>Simulation space to world space as one matrix.</summary>
    internal Matrix4x4 SimulationToWorldMatrix => SimulationSpace switch
    {
        ParticleSimulationSpace.World => Matrix4x4.Identity,
        ParticleSimulationSpace.Custom when Alive(customSpace) => customSpace.LocalToWorld,
        _ => Transform.LocalToWorld,
    };

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Playing: emitting, or its particles still alive after a stop.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused;

    public void SetBursts(params ParticleBurst[] list)
    {
        bursts.Clear();
        bursts.AddRange(list);
    }

    // Playing on awake waits for the first frame, so settings made right after adding the
    // component (seed, rates) apply to the first play; later enables play at once.
    private bool awoke;

    protected internal override void Start()
    {
        awoke = true;
        if (PlayOnAwake && !playing) Play(false);
    }

    protected internal override void OnEnable()
    {
        if (awoke && PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        Stop(false, ParticleStopBehavior.StopEmittingAndClear);
    }

    protected internal override void Update()
    {
        if (!playing || paused) return;
        using (FrameProfiler.ParticleMarker.Auto()) Step(UseUnscaledTime ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime);
    }

    /// <summary>Starts (or resumes) the system and, with children, the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => s.PlaySelf());
    }

    /// <summary>Stops emitting; the live particles play out unless cleared.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        ForSelfAndChildren(withChildren, s => s.StopSelf(behavior));
    }

    /// <summary>Holds everything where it is; Play resumes.</summary>
    public void Pause(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => { if (s.playing) s.paused = true; });
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => s.count = 0);
    }

    /// <summary>True while emitting or holding live particles.</summary>
    public bool IsSystemAlive(bool withChildren = true)
    {
        if ((playing && emitting) || count > 0) return true;
        if (!withChildren) return false;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(child, this) && child.IsSystemAlive(false)) return true;
        return false;
    }

    /// <summary>
    /// Advances by seconds at once. With restart the system first starts from the beginning (a
    /// fresh seed draw); without, it goes on from where it is. Afterwards the system is paused so
    /// that only further calls (or Play) move it.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        ForSelfAndChildren(withChildren, s => s.SimulateSelf(seconds, restart));
    }

    /// <summary>Emits count particles now, even when not playing.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the live particles into buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer) => GetParticles(buffer, buffer.Length);

    public int GetParticles(Particle[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(Math.Min(count, size), buffer.Length);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first size of buffer (at most the maximum).</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        EnsureBuffer();
        int n = Math.Clamp(size, 0, Math.Min(buffer.Length, maxParticles));
        Array.Copy(buffer, particles, n);
        count = n;
    }

    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer.Length);

    /// <summary>The particle's size now (start size times size over lifetime).</summary>
    public float CurrentSize(in Particle p) =>
        SizeOverLifetimeEnabled ? p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge, p.RandomValue) : p.StartSize;

    /// <summary>The particle's colour now (start colour times colour over lifetime).</summary>
    public Color CurrentColor(in Particle p) =>
        ColorOverLifetimeEnabled ? p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge, p.RandomValue) : p.StartColor;

    /// <summary>A point of the simulation space in world space.</summary>
    public Vector3 SimulationToWorld(Vector3 point) => SimulationSpace switch
    {
        ParticleSimulationSpace.World => point,
        ParticleSimulationSpace.Custom when Alive(customSpace) => customSpace.TransformPoint(point),
        _ => Transform.TransformPoint(point),
    };

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            // A paused (or simulated) system goes on; one that had played out starts again.
            if (emitting || count > 0) { playing = true; return; }
        }
        if (playing && emitting) return;
        Restart();
        playing = true;
        emitting = true;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) playing = false;
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart || !everStarted)
        {
            count = 0;
            Restart();
            emitting = true;
        }
        playing = true;
        paused = true;
        Step(MathF.Max(0f, seconds));
    }

    private void Restart()
    {
        everStarted = true;
        time = 0f;
        emitAccumulator = 0f;
        random = UseAutoRandomSeed ? NextAutoSeed() : randomSeed;
        if (random == 0) random = 0x6D2B79F5u;
        EnsureBuffer();
    }

    private static uint NextAutoSeed()
    {
        autoSeed = autoSeed * 1664525u + 1013904223u;
        return autoSeed ^ (uint)Environment.TickCount;
    }

    private void EnsureBuffer()
    {
        if (particles.Length < maxParticles) Array.Resize(ref particles, maxParticles);
    }

    /// <summary>One step of the simulation: age and move the live particles, then emit.</summary>
    // Long steps (a big simulate, a stalled frame) are cut up so particles emitted early in them age.
    private const float MaxSubStep = 0.05f;

    private void Step(float dt)
    {
        while (dt > MaxSubStep)
        {
            StepOnce(MaxSubStep);
            dt -= MaxSubStep;
        }
        StepOnce(dt);
    }

    private void StepOnce(float dt)
    {
        EnsureBuffer();
        if (count > 0) Move(dt);
        if (emitting && EmissionEnabled) EmitFor(dt);
        else if (emitting) AdvanceCycle(dt);
        if (!emitting && count == 0 && !paused) playing = false;
    }

    private void Move(float dt)
    {
        var gravity = Gravity * GravityModifier;
        if (gravity != Vector3.Zero)
        {
            if (SimulationSpace == ParticleSimulationSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
            else if (SimulationSpace == ParticleSimulationSpace.Custom && Alive(customSpace)) gravity = customSpace.InverseTransformDirection(gravity);
        }
        var span = particles.AsSpan(0, count);
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            if (write != i) span[write] = p;
            write++;
        }
        count = write;
    }

    private void EmitFor(float dt)
    {
        float duration = MathF.Max(0.0001f, Duration);
        float remaining = dt;
        while (remaining >= 0f)
        {
            float before = time;
            float step = MathF.Min(remaining, duration - time);
            time += step;
            remaining -= step;
            emitAccumulator += RateOverTime.Evaluate(time / duration, 1f) * step;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) EmitOne();
            EmitBursts(before, time, before <= 0f);
            if (time < duration) break;
            if (!Looping)
            {
                emitting = false;
                break;
            }
            time = 0f;
            if (remaining <= 0f) break;
        }
    }

    private void AdvanceCycle(float dt)
    {
        float duration = MathF.Max(0.0001f, Duration);
        time += dt;
        if (time < duration) return;
        if (Looping) time %= duration;
        else emitting = false;
    }

    private void EmitBursts(float from, float to, bool includeStart)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.Time + c * MathF.Max(0.0001f, burst.Interval);
                bool inside = at > from && at <= to || (includeStart && at == from);
                if (!inside) continue;
                for (int i = 0; i < burst.Count; i++) EmitOne();
            }
        }
    }

    private void EmitOne()
    {
        if (count >= maxParticles) return;
        float cycle = time / MathF.Max(0.0001f, Duration);
        var (position, direction) = ShapeSample();
        ref var p = ref particles[count++];
        float lifetime = MathF.Max(0.0001f, StartLifetime.Evaluate(cycle, Next()));
        float speed = StartSpeed.Evaluate(cycle, Next());
        p.StartLifetime = lifetime;
        p.RemainingLifetime = lifetime;
        p.StartSize = StartSize.Evaluate(cycle, Next());
        p.StartColor = StartColor.Evaluate(cycle, Next());
        p.Rotation = StartRotation.Evaluate(cycle, Next());
        p.RandomValue = Next();
        switch (SimulationSpace)
        {
            case ParticleSimulationSpace.World:
                p.Position = Transform.TransformPoint(position);
                p.Velocity = Transform.TransformDirection(direction) * speed;
                break;
            case ParticleSimulationSpace.Custom when Alive(customSpace):
                p.Position = customSpace.InverseTransformPoint(Transform.TransformPoint(position));
                p.Velocity = customSpace.InverseTransformDirection(Transform.TransformDirection(direction)) * speed;
                break;
            default:
                p.Position = position;
                p.Velocity = direction * speed;
                break;
        }
    }

    private (Vector3 Position, Vector3 Direction) ShapeSample()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = RandomDirection();
                return (d * (ShapeRadius * MathF.Cbrt(Next())), d);
            }
            case ParticleShape.Circle:
            {
                float a = Next() * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                return (d * (ShapeRadius * MathF.Sqrt(Next())), d);
            }
            case ParticleShape.Point:
                return (Vector3.Zero, Vector3.UnitY);
            default:
            {
                // A cone round +z: a point on the base disc, leaning out by up to the angle.
                float a = Next() * MathF.Tau;
                float r = MathF.Sqrt(Next());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float lean = ShapeAngle * MathUtil.Deg2Rad * r;
                var d = Vector3.Normalize(new Vector3(radial.X * MathF.Sin(lean), radial.Y * MathF.Sin(lean), MathF.Cos(lean)));
                return (radial * (ShapeRadius * r), d);
            }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    // xorshift32: the system's own stream, so particles never disturb the shared generator.
    private float Next()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777215f);
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(child, this)) action(child);
    }
}
