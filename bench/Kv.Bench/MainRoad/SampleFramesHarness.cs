/*
 * Measures the sample game's frame and opening times by starting the desktop host as a child
 * process and letting a tour inside it play the game. RunTour starts that process with environment
 * variables that switch the tour on, waits for it to end and returns the lines of its results
 * file. Report then sorts those lines by their first word into frames, timed events, games and
 * notes, and prints and records figures from them. FrameParts, Spread and Stats turn raw
 * nanosecond timings into medians and worst values per screen, with the empty window as the
 * baseline.
 */
using System.Diagnostics;
using System.Globalization;
using Kv.DevServer;

namespace Kv.Bench.MainRoad;

/// <summary>
/// The default run's frame time: the desktop host as run.sh builds it, in its window under Xvfb at its 30
/// frames a second, against the dev server, played through the sample's own scripts by
/// <see cref="SampleTour"/> in the host's process. Per screen (the lobby and each game of the lobby list)
/// the median and worst frame, the game's own part (update and scripts, toolkit layout, draw-list
/// building) apart from the graphics backend's drawing and the present; an empty frame of the same window
/// (every object switched off) is the baseline. Also each game's
/// first open with its download against a later open, and the whole end-to-end run from process start.
/// </summary>
public sealed class SampleFramesHarness : IHarness
{
    private static readonly int Frames = Smoke.Pick(600, 30);
    // The smoke run plays only the first game of the list.
    private static readonly int Games = Smoke.Pick(0, 1);
    /// <summary>
    /// Bounds the client's whole life, both passes of the tour included; past it RunTour kills the
    /// process.
    /// </summary>
    private static readonly TimeSpan Limit = Smoke.Pick(TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(2));

    public string Name => "sample-frames";

    public void Run(TextWriter output)
    {
        var client = DesktopHostProcess.Build();
        string[] lines = [];
        // The lines are read into memory inside the callback, so Report needs neither the server
        // nor the temp folder.
        DesktopHostProcess.WithServedContent("kv-sample-frames-", (server, temp) =>
            lines = RunTour(client, Path.Combine(temp, "data"), Path.Combine(temp, "results.txt"), server));
        Report(output, lines);
    }

    private static string[] RunTour(string client, string data, string results, DevServerHost server)
    {
        // The runtime loads the start-up hook's assembly before the host's Main, and a non-empty
        // results variable is what asks for the tour. A games value of 0 sets no limit, so every
        // game of the lobby list is played.
        var start = DesktopHostProcess.StartInfo(client, data, server, new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(SampleFramesHarness).Assembly.Location,
            [SampleTour.ResultsVariable] = results,
            [SampleTour.FramesVariable] = Frames.ToString(CultureInfo.InvariantCulture),
            [SampleTour.GamesVariable] = Games.ToString(CultureInfo.InvariantCulture),
        }, windowUnderXvfb: true);
        // Only the last 30 lines are kept, for error messages. The two output streams raise their
        // events on pool threads, hence the lock around each use.
        var tail = new Queue<string>();
        void Keep(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null) return;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 30) tail.Dequeue();
            }
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // Both pipes are drained while the client runs; a full one would block its writes and
        // stall the frames being measured.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A wait with a limit can return before the output handlers have seen the last lines. The
        // wait without arguments in the else branch lets them finish, so the tail is complete.
        bool exited = process.WaitForExit(Limit);
        if (!exited)
        {
            // The process may end by itself between the timeout and the kill, which then throws;
            // that case is harmless here.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10000);
        }
        else
            process.WaitForExit();
        string Tail()
        {
            lock (tail) return string.Join("\n", tail);
        }
        // The tour writes its file only at its end, so the file decides, not the exit: a client
        // that wrote its results but was then killed at the limit still counts.
        if (!File.Exists(results))
            throw new InvalidOperationException((exited ? $"the client exited ({process.ExitCode}) without results" : $"the client did not finish within {Limit.TotalMinutes:0} minutes") + "; its last output:\n" + Tail());
        var lines = File.ReadAllLines(results);
        // A failed tour still writes the frames it had, plus one error line; that line discards
        // the whole run.
        if (lines.FirstOrDefault(l => l.StartsWith("error ", StringComparison.Ordinal)) is { } error)
            throw new InvalidOperationException(error["error ".Length..] + "\nthe client's last output:\n" + Tail());
        return lines;
    }

    private static void Report(TextWriter output, string[] lines)
    {
        var frames = new Dictionary<string, List<FrameParts>>();
        var events = new List<(string Name, double Ms)>();
        var games = new List<string>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "frame":
                    if (!frames.TryGetValue(parts[1], out var list)) frames[parts[1]] = list = [];
                    list.Add(FrameParts.Parse(parts[2..]));
                    break;
                case "event":
                    // An event's name may hold spaces and its time comes last: "event first-open
                    // abc 1234.5" gives the name "first-open abc" and 1234.5 ms.
                    events.Add((string.Join(' ', parts[1..^1]), double.Parse(parts[^1], CultureInfo.InvariantCulture)));
                    break;
                case "games":
                    games.AddRange(parts[1].Split(','));
                    output.WriteLine("games of the lobby list: " + string.Join(", ", games));
                    break;
                case "note":
                    output.WriteLine(line["note ".Length..]);
                    break;
            }
        }
        if (!frames.TryGetValue(SampleTour.EmptyTag, out var emptyFrames) || !frames.ContainsKey(SampleTour.LobbyTag))
            throw new InvalidOperationException("the tour measured no frame of the lobby or of the empty window");
        var empty = Stats.Of(emptyFrames);
        output.WriteLine($"the host's window under Xvfb at 30 frames a second, {Frames} frames a screen; milliseconds (median / worst)");
        Print(output, "empty window", empty);
        foreach (var screen in games.Prepend(SampleTour.LobbyTag))
        {
            if (!frames.TryGetValue(screen, out var list))
                throw new InvalidOperationException($"no frame of {screen} was measured");
            var stats = Stats.Of(list);
            Print(output, screen, stats);
            Figures.Report($"{screen}: the frame's own part, median", stats.Own.Median, "ms", empty.Own.Median, Goal.AtMost(4));
            Figures.Report($"{screen}: the frame's own part, worst of {list.Count}", stats.Own.Worst, "ms", empty.Own.Worst, Goal.AtMost(16));
            Figures.Report($"{screen}: the whole frame, graphics backend and present included, median", stats.Whole.Median, "ms", empty.Whole.Median);
        }
        List<double> All(string name) => events.Where(e => e.Name == name).Select(e => e.Ms).ToList();
        // Events keep the order they happened in, so the first "round" of a game is the one from
        // the end-to-end pass, ahead of those in the measured pass.
        double One(string name) => All(name) is [var first, ..] ? first : throw new InvalidOperationException($"the tour timed no {name}");
        foreach (var game in games)
        {
            double first = One("first-open " + game);
            var later = All("open " + game);
            // Stays null when a game was never opened again; the figure then has no baseline.
            double? reopen = later.Count > 0 ? Spread.Of(later).Median : null;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{game}: first open {first:F0} ms (download included), later opens median {reopen:F0} ms of {later.Count}; rounds played in {string.Join(", ", All("round " + game).Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} ms"));
            Figures.Report($"{game}: first open, download included (baseline: a later open)", first, "ms", reopen, Goal.AtMost(2000));
        }
        Figures.Report("process start to the signed-in lobby, first run (downloads)", One("login"), "ms");
        // The games' own round animations take most of the run; their sum is the baseline.
        double rounds = games.Sum(g => One("round " + g)), opens = games.Sum(g => One("first-open " + g));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"end to end {One("end-to-end"):F0} ms: sign-in {One("login"):F0} ms, first opens {opens:F0} ms, the first rounds played {rounds:F0} ms"));
        Figures.Report($"end to end from process start: sign in, open each of {games.Count} games, play a round, back (baseline: the rounds' play)",
            One("end-to-end"), "ms", rounds, Goal.AtMost(60_000));
    }

    private static void Print(TextWriter output, string screen, Stats s) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {screen,-14} own {s.Own}  (update and scripts {s.Scripts}, layout {s.Layout}, draw lists {s.DrawLists});  " +
            $"backend {s.Backend}, present {s.Present};  whole {s.Whole}"));

    /// <summary>One frame's profiler timings in milliseconds: the whole step and the parts of it. The backend's
    /// part (the present in it) is the graphics driver's; the rest is the game's own.</summary>
    private readonly record struct FrameParts(double Whole, double Layout, double Render, double Submit, double Present)
    {
        /// <summary>
        /// The timings nest: present lies in submit, submit in render, and render and layout in the
        /// whole. With whole 10, layout 1, render 5, submit 3 and present 2, own is 7 (scripts 4,
        /// layout 1, draw lists 2), backend 1 and present 2.
        /// </summary>
        public double Own => Whole - Submit;
        public double Scripts => Whole - Layout - Render;
        public double DrawLists => Render - Submit;
        public double Backend => Submit - Present;

        public static FrameParts Parse(string[] ns)
        {
            // Nanoseconds to milliseconds: 2500000 gives 2.5. The indexes follow the order in
            // which SampleTour.Lines writes a frame's numbers, so the two must change together.
            double Ms(int i) => long.Parse(ns[i], CultureInfo.InvariantCulture) / 1e6;
            return new FrameParts(Ms(0), Ms(1), Ms(2), Ms(3), Ms(4));
        }
    }

    private readonly record struct Spread(double Median, double Worst)
    {
        /// <summary>
        /// Needs at least one value, or the indexing throws. An even count takes the upper of the
        /// two middle values: of 4 sorted values, the third.
        /// </summary>
        public static Spread Of(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return new Spread(sorted[sorted.Length / 2], sorted[^1]);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Median:F2} / {Worst:F2}");
    }

    private sealed record Stats(Spread Own, Spread Scripts, Spread Layout, Spread DrawLists, Spread Backend, Spread Present, Spread Whole)
    {
        /// <summary>
        /// Each part is sorted by itself, so the printed medians need not add up, and the worst
        /// values may come from different frames.
        /// </summary>
        public static Stats Of(List<FrameParts> f) => new(Spread.Of(f.Select(x => x.Own)), Spread.Of(f.Select(x => x.Scripts)),
            Spread.Of(f.Select(x => x.Layout)), Spread.Of(f.Select(x => x.DrawLists)), Spread.Of(f.Select(x => x.Backend)),
            Spread.Of(f.Select(x => x.Present)), Spread.Of(f.Select(x => x.Whole)));
    }
}
