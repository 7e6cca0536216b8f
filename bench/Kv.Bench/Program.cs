using BenchmarkDotNet.Running;
using Kv.Bench;

// `dotnet run -c Release --project bench/Kv.Bench -- all` runs every harness, each in its own process,
// and ends with one table of figures, baselines and goals; `-- harness NAME...` runs the named ones here.
// `--smoke` makes either a short run (a few iterations, no goal judged); `--alloc-probe` (with `harness`)
// prints the types of sampled allocations. Any other arguments go to
// BenchmarkDotNet's switcher (for example `--filter '*Frame*'`).
var rest = args.Where(a => a != "--smoke" && a != "--alloc-probe").ToList();
if (args.Contains("--smoke"))
    Smoke.On = true;
using var probe = args.Contains("--alloc-probe") ? new AllocationProbe() : null;
if (probe is not null && rest.Count > 0 && rest[0] == "harness")
{
    int code = HarnessRunner.RunHere(rest.Skip(1).ToList());
    probe.Print(Console.Out);
    return code;
}
if (rest.Count > 0 && rest[0] == "all")
    return HarnessRunner.RunAll();
if (rest.Count > 0 && rest[0] == "harness")
    return HarnessRunner.RunHere(rest.Skip(1).ToList());
if (rest.Count > 0 && rest[0] == "list")
{
    foreach (var harness in HarnessRunner.Listed())
        Console.WriteLine(harness.Name);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(IHarness).Assembly).Run(args);
return 0;
