using System.Reflection;
using BenchmarkDotNet.Running;
using Kv.Bench;

// `dotnet run -c Release --project bench/Kv.Bench -- harness NAME` runs one plain timed harness;
// any other arguments go to BenchmarkDotNet's switcher (for example `--filter '*Frame*'`).
if (args.Length > 0 && args[0] == "harness")
{
    var harnesses = Assembly.GetExecutingAssembly().GetTypes()
        .Where(t => typeof(IHarness).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IHarness)Activator.CreateInstance(t)!)
        .OrderBy(h => h.Name, StringComparer.Ordinal)
        .ToList();
    var wanted = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
    foreach (var harness in harnesses.Where(h => wanted.Count == 0 || wanted.Contains(h.Name)))
    {
        Console.WriteLine($"== {harness.Name}");
        harness.Run(Console.Out);
    }
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(IHarness).Assembly).Run(args);
return 0;
