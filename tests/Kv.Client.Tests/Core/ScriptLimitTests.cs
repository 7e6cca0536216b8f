/*
 * Checks how script limits are read and how they act in a running client. Read passes made-up
 * environment values through EnvironmentReader, and ScriptLimits.Use stores the result in static
 * state that a Lua state picks up when the client starts. The limits must therefore be set before
 * the harness starts the client, and Dispose clears them after each test.
 */
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Tests.Net;
using Kv.Desktop.Platform;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Tests.Core;

/// <summary>The scripts' limits come from the host's environment, and a frame whose script runs away
/// or grows its heap past the limit is logged as a script error while the frames go on.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ScriptLimitTests : IDisposable
{
    public void Dispose() => ScriptLimits.Clear();

    /// <summary>
    /// Answers the two limit variables from its arguments and any other name with null, so the
    /// machine's real environment has no influence.
    /// </summary>
    private static EnvironmentOptions Read(string? callMs, string? memoryMb) => EnvironmentReader.Read(name => name switch
    {
        EnvironmentOptions.LuaCallLimitVariable => callMs,
        EnvironmentOptions.LuaMemoryLimitVariable => memoryMb,
        _ => null,
    });

    /// <summary>
    /// Missing and empty values both give the defaults, while "0" is kept as zero and not replaced
    /// by a default.
    /// </summary>
    [Theory]
    [InlineData(null, null, 5000, 1024)]
    [InlineData("", "", 5000, 1024)]
    [InlineData("250", "64", 250, 64)]
    [InlineData("0", "0", 0, 0)]
    public void TheLimitsAreReadFromTheEnvironmentWithDefaults(string? callMs, string? memoryMb, int expectedMs, long expectedMb)
    {
        ScriptLimits.Use(Read(callMs, memoryMb));
        // Megabytes become bytes by a shift of 20: 64 gives 67,108,864.
        Assert.Equal(new LuaLimits(TimeSpan.FromMilliseconds(expectedMs), expectedMb << 20), ScriptLimits.Current);
    }

    [Theory]
    [InlineData(EnvironmentOptions.LuaCallLimitVariable, "-1")]
    [InlineData(EnvironmentOptions.LuaCallLimitVariable, "5s")]
    [InlineData(EnvironmentOptions.LuaMemoryLimitVariable, "1.5")]
    public void ABadValueIsRefusedNamingTheVariable(string variable, string value)
    {
        // The message must hold both the variable's name and the refused text, so that the user
        // can find the wrong setting.
        var e = Assert.Throws<InvalidOperationException>(() => EnvironmentReader.Read(name => name == variable ? value : null));
        Assert.Contains(variable, e.Message);
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void ARunawayFrameAndAnOverGrownHeapAreLoggedAndTheFramesGoOn()
    {
        ScriptLimits.Use(Read("300", "64"));
        using var harness = new ClientHarness(RecordingScripts.Tree());
        harness.StartToRun();
        Assert.Equal(ScriptLimits.Current, ClientHarness.Lua.Limits);
        // Wraps the frame function. The counter rises before either failure, so failed frames
        // count too. Frame 1 loops until the 300 ms limit; frame 2 doubles a one-byte string,
        // which would need 64 MB after 26 doublings; frames 3 and 4 call the previous function as
        // usual.
        ClientHarness.Lua.DoString($$"""
            local frame = {{LuaFunctionNames.Frame}}
            frames = 0
            {{LuaFunctionNames.Frame}} = function(...)
                frames = frames + 1
                if frames == 1 then jit.off() while true do end end
                -- Doubling a string reaches the heap's limit long before the call's.
                if frames == 2 then local s = 'x' while true do s = s .. s end end
                return frame(...)
            end
            """, "limits.lua");
        using var log = new LogCapture();
        harness.Step(4);
        Assert.True((double)ClientHarness.Eval("frames")! >= 4, "the frames stopped");
        Assert.Contains(log.Errors, e => e.Contains("limits.lua:5: the script ran past its time limit of 300 ms", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("not enough memory", StringComparison.Ordinal));
    }
}
