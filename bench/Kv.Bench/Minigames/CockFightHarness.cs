using System.Diagnostics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Bench.Minigames;

/// <summary>
/// Cock-fight replays back to back at 30 frames per second of game time: each battle is set up from a
/// twelve-attack record, fought to its end and set up again. Reports milliseconds and bytes per engine frame
/// while the cocks fight, beside an engine frame of the same scene with no battle running.
/// </summary>
public sealed class CockFightHarness : IHarness
{
    private const float Frame = 1f / 30f;
    private static readonly int MeasuredFrames = Smoke.Pick(20_000, 200);
    // About 200 battles: the cocks' tween slots have grown to the most moves that ever overlap.
    private static readonly int WarmFrames = Smoke.Pick(200_000, 200);
    private static readonly AttackData[] Record = Enumerable.Range(0, 12).Select(i => new AttackData(i % 3 == 0 ? 2 : 1, i, 700)).ToArray();

    public string Name => "cockfight-replay";

    public void Run(TextWriter output)
    {
        // The fight's log lines are made as in the game, but not written out: a console would measure itself.
        var sink = EngineLog.Sink;
        EngineLog.Sink = null;
        try
        {
            Measure(output);
        }
        finally
        {
            EngineLog.Sink = sink;
        }
    }

    private static void Measure(TextWriter output)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        Kv.Client.Minigames.Timer.ResetForNewWorld();
        var battle = new SceneObject("battle").AddComponent<SaBongControl>();
        battle.CockLoader = static (id, parent) =>
        {
            var cock = new SceneObject("cock" + id);
            cock.Transform.SetParent(parent, false);
            cock.AddComponent<CockControl>();
            return cock;
        };
        battle.OnBattbleEnd = static () => { };
        battle.SoundLoader = static _ => null;
        battle.TemplateLoader = static (_, _) => null;
        int battles = 0;
        void NewBattle()
        {
            battle.ResetGame(1, 2, 1000 + battles++);
            battle.InitCockData(0, 10000, 1f, 2f, 2f);
            battle.InitCockData(1, 10000, 1f, 2f, 2f);
            battle.InitAttackList(1, 120f, Record);
            battle.Show(true);
            battle.StartBattle(0f, 1f);
        }

        Action newBattle = NewBattle; // one delegate, not one per frame
        for (int i = 0; i < 60; i++) { clock.Advance(Frame); EngineLoop.Step(); }
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++) { clock.Advance(Frame); EngineLoop.Step(); }
        double idle = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
        double idleBytes = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / (double)MeasuredFrames;

        NewBattle();
        // Warm-up: the cocks' tween slots grow to the most moves that ever overlapped, then stay.
        for (int i = 0; i < WarmFrames; i++) Step(clock, battle, newBattle);
        long fightFrames = 0, fightBytes = 0, fightTicks = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            bool fighting = SaBongControl.IsBattling;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(clock, battle, newBattle);
            long t1 = Stopwatch.GetTimestamp();
            if (!fighting) continue;
            fightTicks += t1 - t0;
            fightBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            fightFrames++;
        }
        double fight = fightTicks * 1000.0 / Stopwatch.Frequency / fightFrames;
        double bytes = fightBytes / (double)fightFrames;
        output.WriteLine($"{battles} battles, {fightFrames} fighting frames: {fight:F4} ms and {bytes:F1} B per frame; idle frame {idle:F4} ms");
        Figures.Report("cock-fight replay frame", fight, "ms", idle, Goal.AtMost(0.3));
        Figures.Report("cock-fight replay allocation per frame", bytes, "B", idleBytes, Goal.AtMost(0));
    }

    // A battle that has ended is set up again once its slow motion is over.
    private static void Step(ManualClock clock, SaBongControl battle, Action newBattle)
    {
        if (!SaBongControl.IsBattling && FrameClock.TimeScale == 1f) newBattle();
        clock.Advance(Frame);
        EngineLoop.Step();
    }
}
