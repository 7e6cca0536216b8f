using System.Collections.Concurrent;
using Kv.Engine;

namespace Kv.Client.Tests.Net;

/// <summary>Collects the engine log lines written while it is alive (from any thread).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Text, LogKind Kind)> lines = new();

    public LogCapture() => EngineLog.MessageLogged += OnLogged;

    public IEnumerable<string> All => lines.Select(l => l.Text);
    public IEnumerable<string> Errors => lines.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);
    public IReadOnlyCollection<(string Text, LogKind Kind)> Lines => lines;

    private void OnLogged(string message, string stackTrace, LogKind kind) => lines.Enqueue((message, kind));

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
