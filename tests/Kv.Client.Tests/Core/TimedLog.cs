/*
 * Collects engine log lines while an instance is alive, by subscribing to a static event in the
 * constructor and unsubscribing in Dispose.
 */
using System.Collections.Concurrent;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

/// <summary>Engine log lines with the frame time at which they were written.</summary>
internal sealed class TimedLog : IDisposable
{
    private readonly ConcurrentQueue<(string Text, LogKind Kind, double Time)> lines = new();

    /// <summary>
    /// The static event keeps this object reachable and recording until Dispose runs, so hold it in
    /// a using.
    /// </summary>
    public TimedLog() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyCollection<(string Text, LogKind Kind, double Time)> Lines => lines;

    public IEnumerable<string> Warnings => lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text);

    /// <summary>
    /// Relies on the order of LogKind: Error and every kind ranked above it count.
    /// </summary>
    public IEnumerable<string> Errors => lines.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    private void OnLogged(string message, string stackTrace, LogKind kind) => lines.Enqueue((message, kind, FrameClock.Time));

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
