/*
 * Pins down the order in which the state machine calls its states. Recorder states append each
 * callback to one shared list, and each test drives the machine and compares that list as a whole,
 * so a missing, extra or misplaced call fails.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;

namespace Kv.Client.Tests.Core;

public sealed class AppStateMachineTests
{
    /// <summary>
    /// Each entry names the neighbouring state too: "B.enter&lt;A" means that B was entered from A,
    /// and "none" stands for null.
    /// </summary>
    private sealed class Recorder(uint id, string name, List<string> trace) : AppState(id, name)
    {
        public override void Update(float deltaTime, float unscaleTime) => trace.Add(Name + ".update");
        public override void OnEnter(AppState? previous) => trace.Add(Name + ".enter<" + (previous?.Name ?? "none"));
        public override void OnExit(AppState? next) => trace.Add(Name + ".exit>" + (next?.Name ?? "none"));
    }

    [Fact]
    public void First_update_enters_the_initial_state_then_updates_it_and_switches_run_exit_before_entry()
    {
        var trace = new List<string>();
        var machine = new AppStateMachine();
        var a = new Recorder(0, "A", trace);
        var b = new Recorder(1, "B", trace);
        Assert.True(machine.AddState(a, true));
        Assert.True(machine.AddState(b, false));
        // The id alone decides what is a duplicate: the name differs, yet id 1 is taken and the
        // state is refused.
        Assert.False(machine.AddState(new Recorder(1, "dup", trace), true));

        machine.Update(0.1f, 0.1f);
        Assert.True(machine.ChangeState(1));
        Assert.True(machine.ChangeState(0));
        // Switching to the current state or to an unknown id is refused without callbacks, so
        // neither leaves an entry in the trace below.
        Assert.False(machine.ChangeState(0));
        Assert.False(machine.ChangeState(7));

        Assert.Equal(["A.enter<none", "A.update", "A.exit>B", "B.enter<A", "B.exit>A", "A.enter<B"], trace);
        Assert.Same(a, machine.Current);
    }

    [Fact]
    public void After_stop_nothing_updates_and_a_switch_enters_with_the_last_previous_state()
    {
        var trace = new List<string>();
        var machine = new AppStateMachine();
        var a = new Recorder(0, "A", trace);
        var b = new Recorder(1, "B", trace);
        machine.AddState(a, true);
        machine.AddState(b, false);
        machine.Update(0, 0);
        machine.ChangeState(1);
        // Drops the entries of the start and the first switch, leaving only what happens from Stop
        // onwards.
        trace.Clear();

        machine.Stop();
        machine.Update(0, 0);
        Assert.True(machine.ChangeState(0));

        // Stop exits B towards no state. The later switch reports A as the previous state, the one
        // that came before B, so A is entered "from" itself.
        Assert.Equal(["B.exit>none", "A.enter<A"], trace);
    }
}
