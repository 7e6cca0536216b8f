using BenchmarkDotNet.Running;
using Kv.Bench;

// `dotnet run -c Release --project bench/Kv.Bench -- all` runs every harness, each in its own process,
// and ends with one table of figures, baselines and goals; `-- harness NAME...` runs the named ones here.
// `--smoke` makes either a short run (a few iterations, no goal judged). Any other arguments go to
// BenchmarkDotNet's switcher (for example `--filter '*Frame*'`).
var rest = args.Where(a => a != "--smoke").ToList();
if (rest.Count < args.Length)
    Smoke.On = true;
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
