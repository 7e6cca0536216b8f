/*
 * Loads one script into the client's Lua state and a KeraLua state, gives each a C# adder under
 * the name csadd, and times the same three kinds of call on both. Each figure is a pair of
 * delegates that take a call count, make that many calls, leave no results on the stack and throw
 * if the final value is wrong. Run passes each pair to MedianAlternating, then prints and reports
 * the two medians. The delegates capture both states, so these must stay open until the last
 * figure is taken.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Lua;
using Peer = KeraLua;

namespace Kv.Bench.Lua;

/// <summary>Calls across the Lua boundary each way through the client's runtime, against the same calls
/// through plain Lua 5.4 bindings (KeraLua) in the same run: C# calling a Lua function with two numbers
/// (the fast path) and with three arguments of mixed types and two results; Lua calling a static C#
/// function with two numbers. Each figure is the median of rounds that alternate the two sides.</summary>
public sealed unsafe class LuaPeerCallHarness : IHarness
{
    /// <summary>
    /// Passed to each delegate as n in a timed round; the warm-up passes a tenth, 100,000 for
    /// 1,000,000, so delegates must check against their own n.
    /// </summary>
    private static readonly int Calls = Smoke.Pick(1_000_000, 10_000);
    private static readonly int Rounds = Smoke.Pick(9, 1);
    /// <summary>
    /// Both runtimes must accept this text unchanged. In run, csadd is copied to a local so that
    /// the loop times calls and not global lookups.
    /// </summary>
    private const string Script = """
        function add(a, b) return a + b end
        function mixed(n, s, flag) if flag then return n + #s, s end return n, s end
        function run(n) local f, s = csadd, 0 for i = 1, n do s = f(s, 1) end return s end
        """;

    public string Name => "lua-calls";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        // A managed exception must not leave a method called straight from native code, so the
        // catch turns it into a return value through Fail.
        try
        {
            LuaApi.CheckCount(L, 2);
            var a = LuaApi.CheckNumber(L, 1);
            var b = LuaApi.CheckNumber(L, 2);
            LuaApi.PushNumber(L, a + b);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    public void Run(TextWriter output)
    {
        PeerLibrary.Install();
        // Usings dispose in reverse order, so the function handles below go before the state they
        // belong to.
        using var ours = new LuaState();
        ours.OpenNativeModules();
        ours.Classes.BeginModule(null);
        ours.Classes.RegFunction("csadd", &Add);
        ours.Classes.EndModule();
        ours.DoString(Script);
        using var add = ours.GetFunction("add")!;
        using var mixed = ours.GetFunction("mixed")!;
        using var run = ours.GetFunction("run")!;

        using var peer = new Peer.Lua();
        // Native code holds only a pointer to this delegate, which the garbage collector can't
        // see; the local and the KeepAlive at the end hold it.
        Peer.LuaFunction peerAdd = PeerAdd;
        peer.Register("csadd", peerAdd);
        // DoString returns true on failure, with the message on top of the stack.
        if (peer.DoString(Script)) throw new InvalidOperationException("the peer did not load the script: " + peer.ToString(-1));
        int peerAddRef = GlobalRef(peer, "add");
        int peerMixedRef = GlobalRef(peer, "mixed");
        int peerRunRef = GlobalRef(peer, "run");

        var text = "seven chars";
        var figures = new (string Name, Action<int> Ours, Action<int> Peer)[]
        {
            ("C# -> Lua, two numbers, one result", n =>
            {
                double acc = 0;
                // Each result feeds the next call, so n calls must end at exactly n.
                for (int i = 0; i < n; i++) acc = add.Invoke(acc, 1);
                Check(acc == n, "add");
            }, n =>
            {
                double acc = 0;
                for (int i = 0; i < n; i++)
                {
                    // PCall consumes the function along with its arguments, so it is pushed afresh
                    // for each call.
                    peer.RawGetInteger(Peer.LuaRegistry.Index, peerAddRef);
                    peer.PushNumber(acc);
                    peer.PushNumber(1);
                    if (peer.PCall(2, 1, 0) != Peer.LuaStatus.OK) throw new InvalidOperationException(peer.ToString(-1));
                    acc = peer.ToNumber(-1);
                    // Drops the result; otherwise the stack would grow by one value per call.
                    peer.SetTop(0);
                }
                Check(acc == n, "peer add");
            }),
            ("C# -> Lua, number, string and boolean, two results", n =>
            {
                var L = ours.L;
                double acc = 0;
                string? last = null;
                for (int i = 0; i < n; i++)
                {
                    int top = mixed.BeginPCall();
                    LuaApi.PushNumber(L, acc);
                    LuaApi.PushString(L, text);
                    LuaApi.PushBoolean(L, true);
                    mixed.PCall(top, 2);
                    // The results sit just above the saved top, so they are read before EndPCall.
                    acc = LuaApi.ToNumber(L, top + 1);
                    last = LuaApi.ToStringOrNull(L, top + 2);
                    mixed.EndPCall(top);
                }
                // The text has 11 characters, so 1,000,000 calls give 11,000,000; the cast keeps
                // the product out of int range limits.
                Check(acc == (double)n * text.Length && last == text, "mixed");
            }, n =>
            {
                double acc = 0;
                string? last = null;
                for (int i = 0; i < n; i++)
                {
                    peer.RawGetInteger(Peer.LuaRegistry.Index, peerMixedRef);
                    peer.PushNumber(acc);
                    peer.PushString(text);
                    peer.PushBoolean(true);
                    if (peer.PCall(3, 2, 0) != Peer.LuaStatus.OK) throw new InvalidOperationException(peer.ToString(-1));
                    acc = peer.ToNumber(-2);
                    last = peer.ToString(-1);
                    peer.SetTop(0);
                }
                Check(acc == (double)n * text.Length && last == text, "peer mixed");
            }),
            ("Lua -> C# static function, two numbers", n =>
            {
                // C# enters Lua once per round; the n crossings happen inside the script's loop.
                var result = run.Call((double)n);
                Check(Convert.ToDouble(result[0]) == n, "csadd");
            }, n =>
            {
                peer.RawGetInteger(Peer.LuaRegistry.Index, peerRunRef);
                peer.PushNumber(n);
                if (peer.PCall(1, 1, 0) != Peer.LuaStatus.OK) throw new InvalidOperationException(peer.ToString(-1));
                Check(peer.ToNumber(-1) == n, "peer csadd");
                peer.SetTop(0);
            }),
        };
        foreach (var (name, oursRun, peerRun) in figures)
        {
            var (oursNs, peerNs) = MedianAlternating(oursRun, peerRun);
            output.WriteLine($"{name}: {oursNs:F1} ns/call; KeraLua (Lua 5.4) {peerNs:F1} ns/call; {oursNs / peerNs:F2}x");
            Figures.Report(name, oursNs, "ns", peerNs, Goal.RatioAtMost(1.1));
        }
        GC.KeepAlive(peerAdd);
    }

    private static int PeerAdd(IntPtr L)
    {
        var lua = Peer.Lua.FromIntPtr(L);
        double a = lua.CheckNumber(1);
        double b = lua.CheckNumber(2);
        lua.PushNumber(a + b);
        return 1;
    }

    private static int GlobalRef(Peer.Lua lua, string name)
    {
        // GetGlobal pushes the value and Ref pops it into the registry, leaving the stack as it
        // was.
        if (lua.GetGlobal(name) != Peer.LuaType.Function) throw new InvalidOperationException("the peer has no " + name);
        return lua.Ref(Peer.LuaRegistry.Index);
    }

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what + " returned a wrong result");
    }

    /// <summary>Nanoseconds per call of each side, the median of rounds that run one side then the other.</summary>
    private static (double Ours, double Peer) MedianAlternating(Action<int> ours, Action<int> peer)
    {
        // Even a zero warm-up runs each side once, because the warm-up loop tests the time after
        // the call.
        var median = InterleavedRounds.Median([("ours", ours), ("peer", peer)], Rounds, Calls, Smoke.Pick(TimeSpan.FromMilliseconds(300), TimeSpan.Zero));
        return (median["ours"], median["peer"]);
    }
}
