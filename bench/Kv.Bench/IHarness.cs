namespace Kv.Bench;

/// <summary>A plain timed benchmark for figures BenchmarkDotNet cannot measure well
/// (longest frame, throughput against a baseline in the same run). Each figure it measures goes to
/// <see cref="Figures.Report"/>; a harness that reports none has failed.</summary>
public interface IHarness
{
    string Name { get; }
    void Run(TextWriter output);
}

/// <summary>A harness that runs only inside a process another harness starts; never listed on its own.</summary>
public interface IChildHarness : IHarness
{
}
