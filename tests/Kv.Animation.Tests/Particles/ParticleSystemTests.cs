/*
 * Checks the particle system by stepping time by hand and comparing particles, counts and draw
 * data with numbers worked out from the settings. MakeSystem builds a seeded system that emits 40
 * particles a second, and most tests change some of its fields first. Time moves through Frame and
 * Frames, or through Simulate, which leaves the system paused. Snapshot takes the live particles
 * so that two systems, or two runs of one, can be compared.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Animation.Tests.Particles;

public sealed class ParticleSystemTests : AnimationTest
{
    /// <summary>
    /// Play comes last so that the first step already uses these settings; pass play: false when a
    /// test must change more before the start. Lifetimes are at least 1 s, so shorter runs lose no
    /// particles.
    /// </summary>
    private static ParticleSystem MakeSystem(string name, uint seed, bool play = true)
    {
        var obj = new SceneObject(name);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RandomSeed = seed;
        ps.MaxParticles = 200;
        ps.StartLifetime = new MinMaxCurve(1f, 2f);
        ps.StartSpeed = new MinMaxCurve(1f, 3f);
        ps.StartSize = new MinMaxCurve(0.5f, 1f);
        ps.StartColor = new MinMaxGradient(Color.Red, Color.Blue);
        ps.GravityModifier = 0.5f;
        ps.RateOverTime = 40f;
        ps.Shape = ParticleShape.Sphere;
        if (play) ps.Play();
        return ps;
    }

    /// <summary>
    /// GetParticles fills the buffer and returns the live count; the slice drops the unused tail,
    /// so comparisons cover live particles only.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem ps)
    {
        var buffer = new Particle[ps.MaxParticles];
        return buffer.AsSpan(0, ps.GetParticles(buffer)).ToArray();
    }

    [Fact]
    public void AFixedSeedGivesTheSameParticlesAfterTheSameSteps()
    {
        var a = MakeSystem("a", 1234);
        var b = MakeSystem("b", 1234);
        var c = MakeSystem("c", 99);
        Frames(6, 0.1);
        var pa = Snapshot(a);
        // 0.6 s at 40 a second gives 24, and none can have died before 1 s.
        Assert.Equal(24, pa.Length);
        Assert.Equal(pa, Snapshot(b));
        Assert.NotEqual(pa, Snapshot(c));

        // Playing again from a stop starts the same stream again.
        a.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        a.Play();
        Frames(6, 0.1);
        Assert.Equal(pa, Snapshot(a));
    }

    [Fact]
    public void BurstsMaximumAndLifetimeBoundTheCount()
    {
        var ps = MakeSystem("burst", 7, play: false);
        ps.RateOverTime = 0f;
        ps.StartLifetime = 0.45f;
        ps.Duration = 1f;
        ps.Looping = false;
        ps.MaxParticles = 50;
        ps.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.25f, 30));
        ps.Play();
        Frame(0.1);
        Assert.Equal(30, ps.ParticleCount);
        Frames(2, 0.1); // second burst at 0.25 s: capped at 50
        // The second burst finds 30 alive and room for 20. Those 20 die at about 0.7 s, after the
        // check made at 0.6 s.
        Assert.Equal(50, ps.ParticleCount);
        Frames(3, 0.1); // the first 30 lived 0.45 s
        Assert.Equal(20, ps.ParticleCount);
        Frames(10, 0.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying); // not looping: done once the cycle ended and every particle died
    }

    [Fact]
    public void SimulateWithoutRestartGoesOnFromWhereItWas()
    {
        var stepped = MakeSystem("stepped", 5, play: false);
        var once = MakeSystem("once", 5, play: false);
        // Both systems get the same two calls, so equal particles show that a seed repeats under
        // Simulate. The count shows that the second call went on: 0.4 s at 40 a second is 16,
        // while a restart would leave 8.
        stepped.Simulate(0.2f, true, restart: true);
        stepped.Simulate(0.2f, true, restart: false);
        once.Simulate(0.2f, true, restart: true);
        once.Simulate(0.2f, true, restart: false);
        Assert.Equal(16, stepped.ParticleCount);
        Assert.Equal(Snapshot(once), Snapshot(stepped));
        Frames(3, 0.1);
        Assert.Equal(16, stepped.ParticleCount); // simulated systems wait for the next call
        Assert.True(stepped.IsPaused);

        // A one-shot that has played out stays out under further simulation; Play starts it again.
        stepped.Looping = false;
        stepped.Duration = 0.5f;
        // Emission ends at 0.5 s and the longest life is 2 s, so 3 s more outlasts every particle.
        stepped.Simulate(3f, true, restart: false);
        Assert.Equal(0, stepped.ParticleCount);
        stepped.Simulate(0.1f, true, restart: false);
        Assert.Equal(0, stepped.ParticleCount);
        stepped.Play();
        Frame(0.1);
        Assert.Equal(4, stepped.ParticleCount);
    }

    [Fact]
    public void ParticlesCanBeReadMovedAndWrittenBackInACustomSpace()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10, 0, 0);
        var ps = MakeSystem("homing", 3);
        ps.GravityModifier = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.Custom;
        ps.CustomSimulationSpace = target;
        Frames(2, 0.1);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.True(n > 0);
        // Emitted at the system (world origin), so ten units left of the target in its space.
        Assert.InRange(buffer[0].Position.X, -12f, -8f);
        // Positions are in the target's space, where zero is the target itself, so the world
        // position below must be (10, 0, 0).
        for (int i = 0; i < n; i++) buffer[i].Position = Vector3.Zero;
        ps.SetParticles(buffer, n);
        Assert.Equal(new Vector3(10, 0, 0), ps.SimulationToWorld(Snapshot(ps)[0].Position));
    }

    [Fact]
    public void ColourAndSizeOverLifetimeAndTheRendererDrawQuads()
    {
        new SceneObject("camera").AddComponent<Camera>();
        var ps = MakeSystem("fx", 11, play: false);
        ps.StartLifetime = 1f;
        ps.StartSize = 2f;
        ps.StartColor = Color.White;
        ps.ColorOverLifetimeEnabled = true;
        ps.ColorOverLifetime = new MinMaxGradient(Gradient.Between(Color.White, new Color(1, 1, 1, 0)));
        ps.SizeOverLifetimeEnabled = true;
        ps.SizeOverLifetime = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var renderer = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material("Particles/Additive") { RenderQueue = 3050 };
        ps.RateOverTime = 0f;
        ps.Play();
        // With the rate at 0 these are the only particles. Two frames of 0.25 s bring them to half
        // of their 1 s life: alpha 0.5, size 2 * 0.5 = 1.
        ps.Emit(3);
        Frames(2);
        var p = Snapshot(ps)[0];
        Assert.Equal(0.5f, ps.CurrentColor(p).A, 3);
        Assert.Equal(1f, ps.CurrentSize(p), 3);
        var draw = ((HeadlessRenderer)Graphics.Backend).LastFrame!.ScenePasses.SelectMany(x => x.Draws).Single(d => d.Renderer == renderer);
        Assert.Equal(3050, draw.RenderQueue);
        Assert.Equal(3, renderer.LiveQuadCount);
        // Neighbouring corners lie one particle size apart, so the mesh must use the shrunken 1
        // and not the start size 2.
        Assert.Equal(1f, Vector3.Distance(draw.Mesh.Vertices[0], draw.Mesh.Vertices[1]), 3);
    }

    [Fact]
    public void PlayStopAndClearReachChildren()
    {
        var parent = MakeSystem("parent", 1, play: false);
        var child = MakeSystem("child", 2, play: false);
        child.Transform.SetParent(parent.Transform);
        parent.Play();
        Assert.True(child.IsPlaying);
        Frame(0.1);
        Assert.True(child.ParticleCount > 0);
        // Stop without a behaviour ends emission only; particles 0.1 s old have most of their life
        // left, so the parent still plays.
        parent.Stop();
        Assert.False(parent.IsEmitting);
        Assert.True(parent.IsPlaying); // live particles still play out
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsSystemAlive());
    }
}
