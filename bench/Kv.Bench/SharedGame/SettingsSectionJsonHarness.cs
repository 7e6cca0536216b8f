using System.Diagnostics;
using System.Text.Json;
using Kv.Client.SharedGame;

namespace Kv.Bench.SharedGame;

/// <summary>
/// A settings section to JSON text and back, microseconds per round trip, beside the serializer's
/// own round trip of the same 60 values as a plain record (its source-generated metadata, the
/// fastest form it has), and the bytes a round trip allocates beyond the text itself and the
/// section it reads back.
/// </summary>
public sealed class SettingsSectionJsonHarness : IHarness
{
    private static readonly int Rounds = Smoke.Pick(200_000, 2_000);
    private static readonly int Warmup = Smoke.Pick(20_000, 200);
    private const int Repeats = 5;

    public string Name => "settings-section-json";

    public void Run(TextWriter output)
    {
        var section = new GameSection042();
        section.ApplyDefaults();
        var record = JsonSerializer.Deserialize(section.ToJson(false), PlainSectionJsonContext.Default.PlainSectionRecord)!;
        if (JsonSerializer.Serialize(record, PlainSectionJsonContext.Default.PlainSectionRecord) != section.ToJson(false))
            throw new InvalidOperationException("the baseline does not write the same text as the section");

        double ours = double.MaxValue, theirs = double.MaxValue;
        for (int r = 0; r < Repeats; r++)
        {
            ours = Math.Min(ours, Time(() => RoundTrip(section)));
            theirs = Math.Min(theirs, Time(() => RoundTrip(record)));
        }

        long perRound = Allocated(() => RoundTrip(section));
        string text = section.ToJson(false);
        long inherent = Allocated(() => Inherent(text, section));
        long baselineBytes = Allocated(() => RoundTrip(record));
        output.WriteLine($"section round trip {ours:F3} us, plain record through the serializer {theirs:F3} us (ratio {ours / theirs:F2}); "
            + $"{perRound} B per round trip, of which the text and the section read back (its id and texts included) {inherent} B; the serializer {baselineBytes} B");
        Figures.Report("settings section to JSON and back", ours, "us", theirs, Goal.RatioAtMost(1.5));
        Figures.Report("settings section round trip allocation beyond the text and the section read back", Math.Max(0, perRound - inherent), "B", goal: Goal.AtMost(0));
    }

    private static int RoundTrip(GameSection042 section)
    {
        var back = SettingsSectionBase.FromJson<GameSection042>(section.ToJson(false));
        return back.IntValue58;
    }

    private static int RoundTrip(PlainSectionRecord record)
    {
        var info = PlainSectionJsonContext.Default.PlainSectionRecord;
        var back = JsonSerializer.Deserialize(JsonSerializer.Serialize(record, info), info)!;
        return back.IntValue58;
    }

    // What a round trip cannot avoid: the text, the new section, its id and its 20 texts.
    private static int Inherent(string text, GameSection042 source)
    {
        var copy = new string(text.AsSpan());
        var section = new GameSection042 { SectionId = new string(source.SectionId.AsSpan()) };
        for (int k = 3; k <= 60; k += 3)
        {
            var field = (string)typeof(GameSection042).GetField(SettingsSectionBase.MemberName(k))!.GetValue(source)!;
            Keep = new string(field.AsSpan());
        }
        Keep = copy;
        return section.IntValue1;
    }

    private static object? Keep;

    private static double Time(Func<int> round)
    {
        for (int i = 0; i < Warmup; i++) round();
        var watch = Stopwatch.StartNew();
        int sink = 0;
        for (int i = 0; i < Rounds; i++) sink += round();
        watch.Stop();
        Keep = sink;
        return watch.Elapsed.TotalMilliseconds * 1000.0 / Rounds;
    }

    private static long Allocated(Func<int> round)
    {
        // The reflection lookups of Inherent are warmed here too; only a warmed call is counted.
        for (int i = 0; i < 100; i++) round();
        const int calls = 1_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) round();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
