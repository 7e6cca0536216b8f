namespace Kv.Bench;

/// <summary>A plain timed benchmark for figures BenchmarkDotNet cannot measure well
/// (longest frame, throughput against a baseline in the same run).</summary>
public interface IHarness
{
    string Name { get; }
    void Run(TextWriter output);
}
