using BenchmarkDotNet.Attributes;
using Kv.Engine;

namespace Kv.Bench.Engine;

/// <summary>One engine frame with 10,000 behaviours that have an empty update (divide by 10,000
/// for the cost per behaviour); the memory column shows bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class FrameOverheadBenchmark
{
    private readonly ManualClock clock = new();

    [Params(10_000)]
    public int Behaviours { get; set; }

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(clock);
        for (int i = 0; i < Behaviours; i++) new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
