/*
 * Covers how the event module keeps its listener lists while events are being dispatched.
 * Listeners are string ids, and a dispatch calls the given delegate once per id, so each test
 * records the ids in a list and compares both the calls and the list left afterwards. Changes made
 * inside a callback are queued, and the tests fix when and in which order they take effect.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;

namespace Kv.Client.Tests.Core;

public sealed class EventModuleBaseTests
{
    private sealed class Module : EventModuleBase
    {
        public readonly List<string> Warnings = new();

        /// <summary>
        /// Replaces the two warning hooks so that tests can compare the warnings as text.
        /// </summary>
        public Module()
        {
            onDuplicateAdd = (e, id) => Warnings.Add("dup " + e + " " + id);
            onMissingRemove = (e, id) => Warnings.Add("missing " + e + " " + id);
        }
    }

    [Fact]
    public void Changes_during_a_dispatch_wait_for_its_end_with_removals_first()
    {
        var module = new Module();
        module.AddListener("e", "a");
        module.AddListener("e", "b");
        module.AddListener("e", "c");
        var called = new List<string>();
        StringDelegate target = (id, text) =>
        {
            called.Add(id);
            if (id == "a")
            {
                module.AddListener("e", "new");      // not called in this dispatch
                module.RemoveListener("e", "c");     // still called: its index comes later
                module.AddListener("e", "temp");     // added then removed: removal runs first,
                module.RemoveListener("e", "temp");  // so it ends up live
                module.RemoveListener("e", "b");     // removed then added again: moves to the end
                module.AddListener("e", "b");
            }
        };

        module.DispatchString(target, "e", "x");

        Assert.Equal(["a", "b", "c"], called);
        // Removals run first: c goes, temp isn't there yet and causes the warning, and b goes,
        // leaving only a. The additions new, temp and b then follow in the order they were made.
        // With additions first, b would have been reported as a duplicate.
        Assert.Equal(["a", "new", "temp", "b"], module.GetListeners("e"));
        Assert.Equal(["missing e temp"], module.Warnings);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var module = new Module();
        module.AddListener("e", "a");
        module.AddListener("e", "b");
        var called = new List<string>();
        NullDelegate target = id =>
        {
            called.Add(id);
            if (id == "a")
                throw new InvalidOperationException("broken listener");
        };
        // Opened before the dispatch so that the error logged during it is captured.
        using var log = new TimedLog();

        // The exception must not escape this call, or the test would end here.
        module.DispatchNull(target, "e");

        Assert.Equal(["a", "b"], called);
        Assert.Contains(log.Errors, l => l.Contains("broken listener"));
    }

    [Fact]
    public void Duplicates_and_missing_removals_warn_and_empty_lists_still_apply_pending_changes()
    {
        var module = new Module();
        module.AddListener("e", "a");
        module.AddListener("e", "a");
        module.RemoveListener("e", "zzz");
        module.RemoveListener("e", "a");
        Assert.Equal(["dup e a", "missing e zzz"], module.Warnings);
        // One removal empties the list, which shows that the refused duplicate was never stored.
        // The list itself remains, empty and not null, unlike that of an event nobody has
        // registered for.
        Assert.Empty(module.GetListeners("e")!);

        // No target: nothing happens at all.
        module.DispatchFloat(null, "e", 1f);
        Assert.Null(module.GetListeners("never"));
        module.DispatchFloat((_, _) => { }, "never", 1f);
        // Dispatching an unknown event doesn't create a list for it.
        Assert.Null(module.GetListeners("never"));
    }

    [Fact]
    public void A_nested_dispatch_that_shrinks_the_list_does_not_read_past_its_end()
    {
        var module = new Module();
        foreach (var id in new[] { "a", "b", "c" })
            module.AddListener("e", id);
        var called = new List<string>();
        // Declared before it is assigned because the lambda passes itself to the inner dispatch.
        NullDelegate? target = null;
        target = id =>
        {
            called.Add(id);
            // The count limits the nesting to one level: the inner dispatch calls a again as the
            // second call, and this check then stops it from starting another.
            if (id == "a" && called.Count == 1)
            {
                module.RemoveListener("e", "b");
                module.RemoveListener("e", "c");
                module.DispatchNull(target, "e");
            }
        };

        // The outer run calls a, the inner one calls a, b and c, and the outer one then goes on
        // with b and c. Had the inner run applied the removals, the outer loop would have gone on
        // over a list with one entry left.
        module.DispatchNull(target, "e");

        // The inner dispatch still sees the full list; the removals apply once the outer one ends.
        Assert.Equal(["a", "a", "b", "c", "b", "c"], called);
        Assert.Equal(["a"], module.GetListeners("e"));
    }
}
