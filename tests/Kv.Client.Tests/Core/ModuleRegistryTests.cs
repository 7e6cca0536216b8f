/*
 * Checks ModuleRegistry without a running client: unique names, registration order, shutdown and
 * lookup by type and name. Small fake modules stand in for the real ones, and those of type Probe
 * write their calls to a list the test owns, so the order of calls can be compared.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;

namespace Kv.Client.Tests.Core;

public sealed class ModuleRegistryTests
{
    /// <summary>
    /// Adds an entry to the shared trace for each shutdown or update, so one list shows the order
    /// across several modules.
    /// </summary>
    private sealed class Probe(string name, List<string> trace) : IModule
    {
        public string Name => name;
        public bool Initialize(IModuleHost owner) => true;
        public void Shutdown() => trace.Add("shutdown " + name);
        public void OnUpdate(float deltaTime, float uncaleTime) => trace.Add("update " + name);
    }

    /// <summary>
    /// A second module type, needed to show that a name match alone does not satisfy a typed
    /// lookup.
    /// </summary>
    private sealed class OtherProbe(string name) : IModule
    {
        public string Name => name;
        public bool Initialize(IModuleHost owner) => true;
        public void Shutdown() { }
        public void OnUpdate(float deltaTime, float uncaleTime) { }
    }

    [Fact]
    public void Modules_are_kept_by_name_in_order_and_shut_down_in_registration_order()
    {
        var trace = new List<string>();
        var registry = new ModuleRegistry();
        Assert.True(registry.Add(new Probe("b", trace)));
        Assert.True(registry.Add(new Probe("a", trace)));
        // A name already taken is refused; the list below still shows two modules, with "b" ahead
        // of "a" as they were added.
        Assert.False(registry.Add(new Probe("a", trace)));
        Assert.Equal(["b", "a"], registry.Ordered.Select(m => m.Name));

        registry.Clear();
        Assert.Equal(["shutdown b", "shutdown a"], trace);
        Assert.Equal(0, registry.Count);
        Assert.Null(registry.Get("a"));
    }

    [Fact]
    public void Typed_lookup_answers_only_a_module_of_that_type_under_that_name()
    {
        var trace = new List<string>();
        var registry = new ModuleRegistry();
        var first = new Probe("first", trace);
        var second = new Probe("second", trace);
        registry.Add(first);
        registry.Add(second);
        registry.Add(new OtherProbe("other"));

        // The later module of a type owns the type entry; the name still finds the earlier one.
        Assert.Same(second, registry.Get<Probe>("second"));
        Assert.Same(first, registry.Get<Probe>("first"));
        // "other" is registered, but as an OtherProbe, so asking for a Probe gives null and not a
        // cast error.
        Assert.Null(registry.Get<Probe>("other"));

        // Removing the earlier one drops the type entry even though it pointed at the later one.
        Assert.Same(first, registry.Remove("first"));
        Assert.Same(second, registry.Get<Probe>("second"));
        // Removing the same name again answers null and does not throw.
        Assert.Null(registry.Remove("first"));
    }
}
