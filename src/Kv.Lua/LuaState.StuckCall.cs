using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Engine;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>A call from the host that its time limit cannot stop (a loop in compiled code never
/// looks at the interrupt) would hang the process for ever: the watchdog logs it and ends the process.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The exit status of a process ended for a call that could not be stopped.</summary>
    public const int StuckCallExitCode = 70;

    /// <summary>How long the host's handler may take before the process ends anyway.</summary>
    private static readonly TimeSpan StuckHandlerTime = TimeSpan.FromSeconds(10);

    private static int stuckHandlerInstalled;

    /// <summary>Runs on the watchdog thread, after the error line is logged and before the process
    /// ends with <see cref="StuckCallExitCode"/>: the host closes what must not be lost (its database).
    /// The main thread is still inside the stuck call.</summary>
    public static Action<string>? StuckCallHandler { get; set; }

    private static void InstallStuckCallHandler()
    {
        if (Interlocked.Exchange(ref stuckHandlerInstalled, 1) == 0)
            kv_limits_set_stuck_handler(&OnStuckCall);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnStuckCall(byte* message)
    {
        var text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "a call into the scripts could not be stopped";
        try
        {
            EngineLog.Write(LogKind.Error, "[lua] " + text, withStack: false);
        }
        catch (Exception)
        {
            // The exit below matters more than the line.
        }
        if (StuckCallHandler is { } handler)
        {
            try
            {
                Task.Run(() => handler(text)).Wait(StuckHandlerTime);
            }
            catch (Exception e)
            {
                try { EngineLog.Write(LogKind.Error, "[lua] closing after a stuck call failed: " + e.Message, withStack: false); }
                catch (Exception) { /* exiting anyway */ }
            }
        }
        Environment.Exit(StuckCallExitCode);
    }
}
