using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Pulls the live particles of the object's system towards a target: each frame they cover a
/// fraction of their remaining way (the system simulates in the target's space, where 0 is the target).</summary>
public sealed class KvParticle2Target : Behaviour
{
    [TemplateField] public Transform? target;
    [TemplateField] public float speed = 0.1f;

    private ParticleSystem? system;
    private Particle[] buffer = Array.Empty<Particle>();

    protected override void OnCreate()
    {
        system = GetComponent<ParticleSystem>();
        if (system is not null) buffer = new Particle[system.MaxParticles];
    }

    public void Play()
    {
        if (system is not null && system.IsStopped) system.Play(true);
    }

    public void Play(Transform target)
    {
        SetTarget(target);
        Play();
    }

    public void SetTarget(Transform target)
    {
        this.target = target;
        if (system is null) return;
        system.SimulationSpace = ParticleSimulationSpace.Custom;
        system.CustomSimulationSpace = target;
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(target) || system is null || !system.IsPlaying) return;
        if (buffer.Length < system.MaxParticles) buffer = new Particle[system.MaxParticles];
        int live = system.GetParticles(buffer);
        float keep = 1f - Math.Clamp(speed, 0f, 1f);
        for (int i = 0; i < live; i++) buffer[i].Position *= keep;
        system.SetParticles(buffer, live);
    }
}
