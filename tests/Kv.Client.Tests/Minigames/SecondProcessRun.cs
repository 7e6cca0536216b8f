using System.Diagnostics;

namespace Kv.Client.Tests.Minigames;

/// <summary>Runs one test of this project in a child test process and returns the text it wrote to the file
/// named by the given environment variable.</summary>
internal static class SecondProcessRun
{
    public static string Output(string testFilter, string outVariable)
    {
        var outFile = Path.Combine(Path.GetTempPath(), "kv-second-" + Guid.NewGuid().ToString("N") + ".txt");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "test", Path.Combine(FindRepo(), "tests", "Kv.Client.Tests"), "-c", "Release", "--no-build",
                "--filter", "FullyQualifiedName~" + testFilter },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { [outVariable] = outFile },
        };
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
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

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
