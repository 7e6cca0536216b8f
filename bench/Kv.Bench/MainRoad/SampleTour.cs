using System.Diagnostics;
using System.Globalization;
using Kv.Client.Core.Application;
using Kv.Client.Minigames;
using Kv.Desktop;
using Kv.Engine;

namespace Kv.Bench.MainRoad;

/// <summary>
/// Runs inside the desktop host's process (its start-up hook), in its window at its 30 frames a second,
/// and plays the sample game through its own scripts: the lobby's game opener and the round's back
/// button, the games read from the lobby's list at run time. First the end-to-end pass on a fresh data
/// folder (sign-in, each game opened the first time with its download, one round, back), then the
/// measured pass (frames in the lobby, in each game over rounds played one after another, and an empty
/// frame of the same window with every object switched off). Each frame's profiler timings and each
/// timed step go to the results file <see cref="SampleFramesHarness"/> reads.
/// </summary>
internal sealed class SampleTour
{
    public const string ResultsVariable = "KV_BENCH_SAMPLE_TOUR";
    public const string FramesVariable = "KV_BENCH_SAMPLE_FRAMES";
    public const string GamesVariable = "KV_BENCH_SAMPLE_GAMES";
    public const string LobbyTag = "lobby";
    public const string EmptyTag = "empty";

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);
    // Frames to let a screen settle before its frames count, and the frames a round's result stays up.
    private const int SettleFrames = 30;
    private const int ResultFrames = 45;

    private readonly int frames;
    private readonly int gameLimit;
    private readonly List<string> tags = [];
    private readonly List<int> counts = [];
    private readonly List<FrameSample> samples;
    private readonly List<string> lines = [];
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
    private readonly int loop, layout, render, submit, present;
    private int tag = -1;
    private bool finished;

    private SampleTour(int frames, int gameLimit)
    {
        this.frames = frames;
        this.gameLimit = gameLimit;
        samples = new List<FrameSample>(frames * 16);
        loop = FrameProfiler.IndexOf(ProfilerCategory.Internal, FrameProfiler.PlayerLoop);
        layout = FrameProfiler.IndexOf(ProfilerCategory.Gui, FrameProfiler.Layout);
        render = FrameProfiler.IndexOf(ProfilerCategory.Render, FrameProfiler.Render);
        submit = FrameProfiler.IndexOf(ProfilerCategory.Render, FrameProfiler.RenderSubmit);
        present = FrameProfiler.IndexOf(ProfilerCategory.Internal, FrameProfiler.PresentWait);
    }

    public static bool Requested => Environment.GetEnvironmentVariable(ResultsVariable) is { Length: > 0 };

    /// <summary>In place of the host's Main: the host started from its own command line, the tour run on
    /// its frames, the results written; the process ends with 0, or 1 with the reason in the results.</summary>
    public static void Run()
    {
        var results = Environment.GetEnvironmentVariable(ResultsVariable)!;
        int frames = int.Parse(Environment.GetEnvironmentVariable(FramesVariable) ?? "600", CultureInfo.InvariantCulture);
        int games = int.Parse(Environment.GetEnvironmentVariable(GamesVariable) ?? "0", CultureInfo.InvariantCulture);
        var tour = new SampleTour(frames, games);
        // The client's own errors say why a wait timed out; the last few go with the reason.
        var errors = new Queue<string>();
        EngineLog.MessageLogged += (message, stack, kind) =>
        {
            if (kind is not (LogKind.Error or LogKind.Exception)) return;
            lock (errors)
            {
                errors.Enqueue(kind + ": " + message + " " + stack.Split('\n').FirstOrDefault());
                if (errors.Count > 5) errors.Dequeue();
            }
        };
        int code = 0;
        try
        {
            using var host = new DesktopHost(HostOptions.Parse(Environment.GetCommandLineArgs().Skip(1).ToArray()));
            host.Start();
            var steps = tour.Steps().GetEnumerator();
            host.Run(() =>
            {
                tour.Record();
                if (!steps.MoveNext()) EngineLoop.RequestQuit();
            });
            if (!tour.finished) throw new InvalidOperationException("the host stopped before the tour ended");
        }
        catch (Exception e)
        {
            string logged;
            lock (errors) logged = errors.Count == 0 ? "" : "; the client's last errors: " + string.Join(" | ", errors);
            tour.lines.Add(("error " + e.GetType().Name + ": " + e.Message + logged).ReplaceLineEndings(" "));
            code = 1;
        }
        File.WriteAllLines(results, tour.Lines());
        Environment.Exit(code);
    }

    private void Record()
    {
        if (tag < 0 || counts[tag] == frames) return;
        counts[tag]++;
        samples.Add(new FrameSample(tag, FrameProfiler.LastValue(loop), FrameProfiler.LastValue(layout),
            FrameProfiler.LastValue(render), FrameProfiler.LastValue(submit), FrameProfiler.LastValue(present)));
    }

    private IEnumerable<string> Lines()
    {
        foreach (var s in samples)
            yield return FormattableString.Invariant($"frame {tags[s.Tag]} {s.LoopNs} {s.LayoutNs} {s.RenderNs} {s.SubmitNs} {s.PresentNs}");
        foreach (var line in lines) yield return line;
    }

    private void Event(string name, double ms) => lines.Add(FormattableString.Invariant($"event {name} {ms:F1}"));

    private double SinceProcessStart => (DateTime.Now - processStart).TotalMilliseconds;

    private void Measure(string name)
    {
        tag = tags.IndexOf(name);
        if (tag < 0)
        {
            tags.Add(name);
            counts.Add(0);
            tag = tags.Count - 1;
        }
    }

    private int Counted(string name) => tags.IndexOf(name) is var i and >= 0 ? counts[i] : 0;

    private static object? Eval(string expression) => LuaModule.State?.DoString("return " + expression, "bench");

    private static void Lua(string code) => LuaModule.State!.DoString(code, "bench");

    private static string RoundState => Eval("require('sample.round').state") as string ?? "";

    private static IEnumerable<object?> WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WaitLimit) throw new TimeoutException($"timed out after {WaitLimit.TotalSeconds:0} s waiting for {what} (round state {RoundState})");
            yield return null;
        }
    }

    private static IEnumerable<object?> Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    private IEnumerable<object?> Steps()
    {
        foreach (var step in WaitUntil(() => LuaModule.State is not null &&
                     Eval("package.loaded['lobby'] ~= nil and require('lobby').state == 'lobby' and require('lobby').panel ~= nil") is true, "the signed-in lobby"))
            yield return step;
        Event("login", SinceProcessStart);
        var ids = ((string)Eval("(function() local t = {} for _, g in ipairs(require('lobby').games) do t[#t + 1] = g.id end return table.concat(t, ',') end)()")!)
            .Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (ids.Count == 0) throw new InvalidOperationException("the lobby lists no game");
        if (gameLimit > 0 && ids.Count > gameLimit) ids = ids.Take(gameLimit).ToList();
        lines.Add("games " + string.Join(",", ids));

        // The end-to-end pass: every game opened the first time (its group downloaded), one round, back.
        foreach (var id in ids)
        {
            if (Eval($"KvVersionManager.IsDownloaded('{id}')") is true) throw new InvalidOperationException($"{id} was downloaded before its first open");
            foreach (var step in Open(id, "first-open")) yield return step;
            foreach (var step in PlayRound(id)) yield return step;
            Lua("require('sample.round').back()");
            yield return null;
        }
        Event("end-to-end", SinceProcessStart);

        // The measured pass.
        foreach (var step in Frames(SettleFrames)) yield return step;
        Measure(LobbyTag);
        foreach (var step in Frames(frames)) yield return step;
        tag = -1;
        foreach (var id in ids)
        {
            int rounds = 0;
            while (Counted(id) < frames)
            {
                foreach (var step in Open(id, "open")) yield return step;
                Measure(id);
                // A round still playing when the count is reached is left by the back button, as a player may.
                foreach (var step in PlayRound(id, () => Counted(id) >= frames)) yield return step;
                if (RoundState == "result") rounds++;
                for (int i = 0; i < ResultFrames && Counted(id) < frames; i++) yield return null;
                tag = -1;
                Lua("require('sample.round').back()");
                // The lobby is shown for a frame before the next open, as a player's next click comes.
                yield return null;
            }
            lines.Add(FormattableString.Invariant($"note {id}: {rounds} rounds ended within its measured frames"));
        }

        // The same window with nothing switched on: what a frame costs before any game work.
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                root.SetActive(false);
        foreach (var step in Frames(SettleFrames)) yield return step;
        Measure(EmptyTag);
        foreach (var step in Frames(frames)) yield return step;
        tag = -1;
        finished = true;
    }

    /// <summary>Opens a game from the lobby list and waits until its stage is built and its bet bar up; the
    /// time it took is an event.</summary>
    private IEnumerable<object?> Open(string id, string eventName)
    {
        foreach (var step in WaitUntil(() => RoundState == "idle", "the lobby before " + id)) yield return step;
        var watch = Stopwatch.StartNew();
        Lua($"require('lobby').openGame('{id}')");
        foreach (var step in WaitUntil(() =>
                 {
                     if (Eval("require('sample.round').tips ~= nil and require('sample.round').state == 'idle'") is true)
                         throw new InvalidOperationException($"{id} did not open: {Eval("LabelText.GetText(UITools.GetGameObject('Message', require('sample.round').tips))")}");
                     return RoundState == "betting";
                 }, "the stage of " + id))
            yield return step;
        Event(eventName + " " + id, watch.Elapsed.TotalMilliseconds);
    }

    private IEnumerable<object?> PlayRound(string id, Func<bool>? enough = null)
    {
        var watch = Stopwatch.StartNew();
        // The bet bar's Play, with the bet and pick the bar starts at.
        Lua("require('sample.round').play()");
        // The finger works inside the frames, where a player's input is handled.
        var finger = new SceneObject("BenchFinger").AddComponent<Finger>();
        bool looked = false;
        foreach (var step in WaitUntil(() =>
                 {
                     if (!looked && RoundState == "playing")
                     {
                         looked = true;
                         finger.Hold((Eval("Engine.SceneObject.Find('Foil')") as SceneObject)?.GetComponent<ChangeTexturePixel>());
                     }
                     return RoundState == "result" || enough?.Invoke() == true;
                 }, "the end of the " + id + " round"))
            yield return step;
        EngineObject.Destroy(finger.SceneObject);
        if (RoundState != "result") yield break;
        if (Eval("(function() local a = require('sample.round').answers return a[#a] and a[#a].code or -1 end)()") is not 0.0)
            throw new InvalidOperationException($"the server refused the {id} round: {Eval("LabelText.GetText(UITools.GetGameObject('GameHud/Result', require('lobby').panel))")}");
        Event("round " + id, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>The player's part of a game that waits for one: a scratch card open for scratching gets one dab
    /// of its own brush a frame, along rows across the foil, as a finger's stroke gives it; other games get none.</summary>
    private sealed class Finger : Behaviour
    {
        private const int Step = 10, RowGap = 20;
        private ChangeTexturePixel? card;
        private int x, y;

        public void Hold(ChangeTexturePixel? scratchCard)
        {
            card = scratchCard;
            x = y = card?.Radius / 2 ?? 0;
        }

        protected override void Update()
        {
            if (card is not { canChange: true, scratchTexture: { } foil }) return;
            card.ScratchAt(x, y);
            x += Step;
            if (x >= foil.Width)
            {
                x = card.Radius / 2;
                y = (y + RowGap) % foil.Height;
            }
        }
    }

    private readonly record struct FrameSample(int Tag, long LoopNs, long LayoutNs, long RenderNs, long SubmitNs, long PresentNs);
}
