/*
 * Checks the interpolated-string path of the log: its text, where it is delivered, when formatting
 * is skipped and what it allocates. Helper types make the hidden parts visible: SpanSink counts
 * writes that arrive as characters, and Counted counts how often a value is formatted. The log's
 * sink, filter and switch are static, as is the console writer, so tests that change them put them
 * back in a finally block.
 */
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

/// <summary>An interpolated line formatted in the log's pooled buffer reads as the string it replaces, reaches
/// the sink as characters and the listeners as text, is not formatted below the filter, and costs nothing
/// once warm while only error listeners listen; an error line still goes through the repeat filter.</summary>
public sealed class LogLineTests : EngineTest
{
    private sealed class SpanSink : ILogSink
    {
        public readonly List<(LogKind Kind, string Text)> Lines = [];
        public int SpanWrites;
        /// <summary>
        /// Both overloads store the text in the same list, so SpanWrites is what tells which of
        /// them the log called.
        /// </summary>
        public void Write(LogKind kind, string message, string stackTrace) => Lines.Add((kind, message));
        public void Write(LogKind kind, ReadOnlySpan<char> message, string stackTrace)
        {
            SpanWrites++;
            Lines.Add((kind, message.ToString()));
        }
    }

    private sealed class Counted : ISpanFormattable
    {
        public int Formatted;
        public string ToString(string? format, IFormatProvider? provider) { Formatted++; return "x"; }
        public bool TryFormat(Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            // Counts attempts, failed ones included, so formatting a value again after a buffer
            // proved too short would show up as well.
            Formatted++;
            written = 0;
            // TryCopyTo fails when the destination has no room; written then stays 0 and the
            // result is false. Otherwise the assignment inside the comparison sets written to 1
            // and yields true.
            return "x".AsSpan().TryCopyTo(destination) && (written = 1) == 1;
        }
    }

    [Fact]
    public void A_pooled_line_reads_as_the_invariant_string_and_reaches_sink_and_listeners()
    {
        var sink = new SpanSink();
        var heard = new List<string>();
        // Keeps warnings alone, so unrelated messages of other kinds cannot disturb the
        // comparison.
        LogMessageHandler listener = (m, _, k) => { if (k == LogKind.Warning) heard.Add(m); };
        var oldSink = EngineLog.Sink;
        EngineLog.Sink = sink;
        EngineLog.MessageLogged += listener;
        try
        {
            int id = 2;
            float playTime = 12.345f, roundTime = 7f;
            string long400 = new('a', 400); // longer than the first buffer
            EngineLog.WriteLine(LogKind.Warning, $"cock {id} runs at {playTime:F2} s for the round of {roundTime:F2} s");
            // The line has 400 + 1 + 4 + 1 + 400 = 806 characters, so the buffer has to grow while
            // text is already in it, and that text must survive.
            EngineLog.WriteLine(LogKind.Warning, $"{long400}|{-1.5:F1}|{long400}");
            Assert.Equal(["cock 2 runs at 12.35 s for the round of 7.00 s", long400 + "|-1.5|" + long400], heard);
            Assert.Equal(heard, sink.Lines.Select(l => l.Text));
            Assert.Equal(2, sink.SpanWrites);
        }
        finally
        {
            EngineLog.MessageLogged -= listener;
            EngineLog.Sink = oldSink;
        }
    }

    [Fact]
    public void A_line_below_the_filter_or_with_the_log_off_is_not_formatted()
    {
        var value = new Counted();
        var oldFilter = EngineLog.Filter;
        try
        {
            EngineLog.Filter = LogKind.Warning;
            EngineLog.WriteLine(LogKind.Info, $"info {value}");
            // The filter goes back first, so that the switched-off log is the one thing that can
            // stop the second line.
            EngineLog.Filter = oldFilter;
            EngineLog.Enabled = false;
            EngineLog.WriteLine(LogKind.Warning, $"warning {value}");
            Assert.Equal(0, value.Formatted);
        }
        finally
        {
            EngineLog.Enabled = true;
            EngineLog.Filter = oldFilter;
        }
        // The same line with the log on and the filter restored gives exactly 1, which shows that
        // the zero above came from skipping and not from a counter that never moves.
        EngineLog.WriteLine(LogKind.Info, $"info {value}");
        Assert.Equal(1, value.Formatted);
    }

    [Fact]
    public void A_warm_line_into_a_span_sink_allocates_nothing()
    {
        var oldSink = EngineLog.Sink;
        EngineLog.Sink = new ConsoleLogSink();
        var oldOut = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            int id = 1;
            float time = 3.25f;
            // The warm-up lets one-time costs, such as buffers being created, fall before the
            // measurement.
            for (int i = 0; i < 100; i++) EngineLog.WriteLine(LogKind.Info, $"cock {id} strikes at {time:F2} s");
            // The counter covers the current thread alone, so allocations on other threads do not
            // count. A single allocation in the 1000 lines below would make the difference
            // nonzero.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) EngineLog.WriteLine(LogKind.Info, $"cock {id} strikes at {time:F2} s");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            Console.SetOut(oldOut);
            EngineLog.Sink = oldSink;
        }
    }

    [Fact]
    public void An_error_line_is_counted_by_the_repeat_filter_like_a_string_error()
    {
        // i % 1 is 0 for any i, so five interpolated lines carry the same text. The first reaches
        // the error listener and the four repeats are held back.
        for (int i = 0; i < 5; i++)
            EngineLog.WriteLine(LogKind.Error, $"disk {i % 1} full");
        Assert.Equal(["disk 0 full"], Errors);
    }
}
