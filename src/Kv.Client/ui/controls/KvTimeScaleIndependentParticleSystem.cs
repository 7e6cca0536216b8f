/*
 * Collects the particle systems once at creation and simulates each by the real delta every frame;
 * systems added later are not picked up.
 */
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Advances the particle systems below its object on real time.</summary>
public class KvTimeScaleIndependentParticleSystem : KvTimeScaleIndependentUpdate
{
    protected ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();

    protected override void OnCreate()
    {
        base.OnCreate();
        particleSystems = GetComponentsInChildren<ParticleSystem>(true);
    }

    protected override void Update()
    {
        Measure();
        // Children are already in the array, so simulating with children would advance them twice.
        foreach (var ps in particleSystems)
            if (EngineObject.Alive(ps)) ps.Simulate(unscaledDelta, withChildren: false, restart: false);
    }
}
