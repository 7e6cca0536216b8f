using System.Globalization;

namespace Kv.Engine;

/// <summary>
/// Keeps a recurring error from flooding the log: the first one passes in full, the
/// repeats of the same text are counted and reported as one summary line at most once per
/// <see cref="IntervalSeconds"/>. The text, not the stack, tells the place: the managed stack of the
/// same call changes as the JIT inlines, while a script error's text carries its Lua traceback.
/// Times are the engine clock's real time. Thread-safe.
/// </summary>
internal sealed class RepeatedLogFilter
{
    /// <summary>Distinct messages tracked at once; beyond it new ones pass untracked.</summary>
    private const int MaxTracked = 512;

    private sealed class Entry(double now)
    {
        public int Repeats;
        public double LastReport = now;
        public double LastSeen = now;
    }

    private readonly object gate = new();
    private readonly Dictionary<(LogKind Kind, string Message), Entry> seen = new();
    private double nextSweep;

    public double IntervalSeconds { get; set; } = 5.0;

    /// <summary>
    /// True when the message is to pass in full. Otherwise <paramref name="summary"/> is the line to
    /// write in its place, or none while the repeats are only counted.
    /// </summary>
    public bool Admit(LogKind kind, string message, double now, out string? summary)
    {
        summary = null;
        lock (gate)
        {
            var key = (kind, message);
            if (!seen.TryGetValue(key, out var entry))
            {
                if (seen.Count < MaxTracked)
                    seen.Add(key, new Entry(now));
                return true;
            }
            entry.Repeats++;
            entry.LastSeen = now;
            if (now - entry.LastReport >= IntervalSeconds)
                summary = TakeSummary(message, entry, now);
            return false;
        }
    }

    /// <summary>Summaries of repeats whose interval has passed since their last report; forgets messages gone quiet.</summary>
    public List<(LogKind Kind, string Summary)>? TakeDue(double now)
    {
        lock (gate)
        {
            if (seen.Count == 0 || now < nextSweep)
                return null;
            nextSweep = now + IntervalSeconds / 4;
            List<(LogKind, string)>? due = null;
            List<(LogKind, string)>? quiet = null;
            foreach (var (key, entry) in seen)
            {
                if (now - entry.LastReport < IntervalSeconds)
                    continue;
                if (entry.Repeats > 0)
                    (due ??= new()).Add((key.Kind, TakeSummary(key.Message, entry, now)));
                else if (now - entry.LastSeen >= IntervalSeconds)
                    (quiet ??= new()).Add(key);
            }
            if (quiet is not null)
                foreach (var key in quiet)
                    seen.Remove(key);
            return due;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            seen.Clear();
            nextSweep = 0;
        }
    }

    private static string TakeSummary(string message, Entry entry, double now)
    {
        var firstLine = message.AsSpan();
        var end = firstLine.IndexOf('\n');
        if (end >= 0)
            firstLine = firstLine[..end];
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{firstLine.TrimEnd()} (repeated {entry.Repeats} times in the last {now - entry.LastReport:0} s)");
        entry.Repeats = 0;
        entry.LastReport = now;
        return text;
    }
}
