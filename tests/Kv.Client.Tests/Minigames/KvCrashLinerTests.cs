/*
 * Checks that the crash graph's line drawer collects (time, multiplier) points and copies them to
 * a LineRenderer when one is present. Each test resets the engine loop and steps it once so the
 * component starts, then adds points and compares the kept list with what the line shows.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class KvCrashLinerTests
{
    public KvCrashLinerTests() => EngineLoop.Reset(new ManualClock());

    [Fact]
    public void A_multiplier_series_becomes_the_line_points_without_repeats()
    {
        var go = new SceneObject("crash");
        var line = go.AddComponent<LineRenderer>();
        var liner = go.AddComponent<KvCrashLiner>();
        liner.AddListPoint(0f, 1f); // before start: collected, drawn from the first refresh after start
        EngineLoop.Step();
        Assert.Same(line, liner.line);
        Assert.Equal(0, line.PositionCount);

        // x: seconds, y: multiplier
        float[] multipliers = [1f, 1.1f, 1.1f, 1.25f, 1.6f];
        // The first pair repeats the point collected before start, so it is not added twice. The
        // second 1.1 stays because its time differs: a repeat must match in both x and y.
        for (int i = 0; i < multipliers.Length; i++) liner.AddListPoint(i * 0.5f, multipliers[i]);
        Assert.Equal(
            [new(0f, 1f, -1f), new(0.5f, 1.1f, -1f), new(1f, 1.1f, -1f), new(1.5f, 1.25f, -1f), new(2f, 1.6f, -1f)],
            liner.points);
        Assert.Equal(liner.points, line.Positions.ToArray());
        Assert.Equal(0.2f, line.StartWidth);
        Assert.Equal(0.2f, line.EndWidth);

        liner.AddListPoint(2f, 1.6f);
        Assert.Equal(5, liner.points.Count);

        // Clearing empties the line at once, and later points start a new one.
        liner.ClearLinerData();
        Assert.Equal(0, line.PositionCount);
        liner.AddListPoint(3f, 4f);
        Assert.Equal(1, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0)); // a single point is not written
        liner.AddListPoint(5f, 6f);
        Assert.Equal([new(3f, 4f, -1f), new(5f, 6f, -1f)], line.Positions.ToArray());
    }

    [Fact]
    public void Without_a_line_the_points_are_still_kept()
    {
        var liner = new SceneObject("bare").AddComponent<KvCrashLiner>();
        EngineLoop.Step();
        liner.AddListPoint(1f, 2f);
        liner.AddListPoint(3f, 4f);
        // This equals the first point but not the last one, so it is kept: only consecutive
        // repeats are dropped.
        liner.AddListPoint(1f, 2f);
        Assert.Equal(3, liner.points.Count);
    }
}
