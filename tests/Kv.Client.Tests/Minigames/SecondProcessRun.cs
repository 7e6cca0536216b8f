using System.Diagnostics;

namespace Kv.Client.Tests.Minigames;

/// <summary>Runs one test of this project in a child test process: to completion, returning the text it wrote
/// to the file named by the given environment variable, or started and left to the caller.</summary>
internal static class SecondProcessRun
{
    public static string Output(string testFilter, string outVariable)
    {
        var outFile = Path.Combine(Path.GetTempPath(), "kv-second-" + Guid.NewGuid().ToString("N") + ".txt");
        using var child = Start(testFilter, new Dictionary<string, string> { [outVariable] = outFile });
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(4)), "the second process did not finish");
        Assert.True(child.ExitCode == 0, output);
        try
        {
            return File.ReadAllText(outFile);
        }
        finally
        {
            File.Delete(outFile);
        }
    }

    /// <summary>Starts the child test with the given environment; its standard output is redirected for the caller.</summary>
    public static Process Start(string testFilter, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "test", Path.Combine(FindRepo(), "tests", "Kv.Client.Tests"), "-c", "Release", "--no-build",
                "--filter", "FullyQualifiedName~" + testFilter },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
