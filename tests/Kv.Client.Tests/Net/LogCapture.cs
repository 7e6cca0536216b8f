using System.Collections.Concurrent;
using Kv.Client.Core;

namespace Kv.Client.Tests.Net;

/// <summary>Collects the log lines written while it is alive (from any thread).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Text, bool IsError)> lines = new();

    public LogCapture() => EngineLog.Written += OnWritten;

    public IEnumerable<string> All => lines.Select(l => l.Text);
    public IEnumerable<string> Errors => lines.Where(l => l.IsError).Select(l => l.Text);

    private void OnWritten(string text, bool isError) => lines.Enqueue((text, isError));

    public void Dispose() => EngineLog.Written -= OnWritten;
}
