using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Net;

[Collection(NetTestCollection.Name)]
public sealed class AppLoggerTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose()
    {
        AppLogger.MinimumLevel = LogLevel.DebugLevel;
        log.Dispose();
    }

    private static string Unique() => "logger-test-" + Guid.NewGuid().ToString("N");

    private LogKind[] KindsOf(string text) => log.Lines.Where(l => l.Text == text).Select(l => l.Kind).ToArray();

    [Theory]
    [InlineData("Trace", LogKind.Info)]
    [InlineData("Log", LogKind.Info)]
    [InlineData("Infor", LogKind.Info)]
    [InlineData("Warning", LogKind.Warning)]
    [InlineData("Error", LogKind.Error)]
    [InlineData("Fatal", LogKind.Error)]
    public void Each_level_reaches_its_engine_output_with_the_text_unchanged(string operation, LogKind kind)
    {
        var text = Unique();
        Action<string> write = operation switch
        {
            "Trace" => AppLogger.Trace,
            "Log" => AppLogger.Log,
            "Infor" => AppLogger.Infor,
            "Warning" => AppLogger.Warning,
            "Error" => AppLogger.Error,
            _ => AppLogger.Fatal,
        };
        write(text);
        Assert.Equal([kind], KindsOf(text));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(-1)]
    public void Levels_outside_0_to_4_are_dropped(int level)
    {
        var text = Unique();
        AppLogger.Write(text, (LogLevel)level);
        Assert.Empty(KindsOf(text));
        Assert.False(AppLogger.IsEnabled((LogLevel)level));
    }

    [Fact]
    public void The_minimum_level_filters_and_None_silences()
    {
        var (info, error, fatal, silenced) = (Unique(), Unique(), Unique(), Unique());
        AppLogger.MinimumLevel = LogLevel.ErrorLevel;
        AppLogger.Log(info);
        AppLogger.Error(error);
        AppLogger.Fatal(fatal);
        AppLogger.MinimumLevel = LogLevel.None;
        AppLogger.Fatal(silenced);

        Assert.Empty(KindsOf(info));
        Assert.Single(KindsOf(error));
        Assert.Single(KindsOf(fatal));
        Assert.Empty(KindsOf(silenced));
    }

    [Fact]
    public void An_empty_text_is_passed_on_and_worker_threads_log_too()
    {
        var text = Unique();
        var worker = new Thread(() => AppLogger.Warning(text));
        worker.Start();
        worker.Join();
        AppLogger.Log(string.Empty);

        Assert.Equal([LogKind.Warning], KindsOf(text));
        Assert.Contains(log.Lines, l => l is { Text: "", Kind: LogKind.Info });
    }
}
