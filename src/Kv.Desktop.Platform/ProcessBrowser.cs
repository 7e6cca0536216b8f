/*
 * Opens an address by starting the platform's opener program, and turns a failed start into a
 * logged warning and false.
 */
using System.Diagnostics;
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>The user's browser, started with the address as its one argument, never through a shell.</summary>
public sealed class ProcessBrowser : IBrowser
{
    public bool Open(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            // True says only that a process was started: its exit code is not waited for, and
            // disposing the object does not end the program.
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"No browser could be started for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
