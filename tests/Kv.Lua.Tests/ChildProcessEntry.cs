namespace Kv.Lua.Tests;

/// <summary>The test assembly's own entry point (the test host never calls it): tests start it
/// as a fresh process with the test host's runtime settings to run one routine there.</summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args) => args switch
    {
        [JitRoomTests.ChildRoutine] => JitRoomTests.RunInChild(),
        [CallLimitTests.CompiledLoopRoutine, var loop] => CallLimitTests.RunCompiledLoop(loop),
        [PrintOutputTests.ChildRoutine] => PrintOutputTests.RunInChild(),
        _ => 2,
    };
}
