using System.Numerics;
using Kv.Engine;

namespace Kv.Engine.Tests.ValueTypes;

public sealed class ValueTypeTests
{
    [Fact]
    public void CurveEvaluatesKeysClampsEndsAndEasesInOut()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(10f, curve.Evaluate(5f));
        Assert.Equal(5f, curve.Evaluate(1f), 4);
        Assert.True(curve.Evaluate(0.2f) < 1f); // flat start
        Assert.True(curve.Evaluate(1.8f) > 9f); // flat end

        var linear = AnimationCurve.Linear(0f, 0f, 1f, 4f);
        Assert.Equal(1f, linear.Evaluate(0.25f), 4);

        var sloped = new AnimationCurve(new CurveKey(0, 0, 0, 2), new CurveKey(1, 0, -2, 0));
        Assert.Equal(0.5f, sloped.Evaluate(0.5f), 4); // Hermite bump from the tangents
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void SharedRandomReplaysFromACopiedState()
    {
        SharedRandom.InitState(42);
        var saved = SharedRandom.State;
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 100)).ToArray();
        var floats = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(-0.7f, 0.7f)).ToArray();

        SharedRandom.State = saved;
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 100)).ToArray());
        Assert.Equal(floats, Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(-0.7f, 0.7f)).ToArray());

        SharedRandom.InitState(42);
        Assert.Equal(first[0], SharedRandom.Range(0, 100));
        Assert.All(floats, f => Assert.InRange(f, -0.7f, 0.7f));

        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(SharedRandom.Range(30, 60), 30, 59);
            Assert.InRange(SharedRandom.Value, 0f, 1f);
            Assert.InRange(SharedRandom.Range(-1, -3), -2, -1); // reversed bounds: (max, min]
        }
        Assert.Equal(7, SharedRandom.Range(7, 7));
    }

    [Fact]
    public void ColorAndRectBasics()
    {
        Assert.True(Color.TryParseHex("#FF000080", out var c));
        Assert.Equal(new Color32(255, 0, 0, 128), c.ToColor32());
        Assert.Equal("FF000080", c.ToHex());
        Assert.False(Color.TryParseHex("#12", out _));

        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(9.9f, 4.9f)));
        Assert.False(r.Contains(new Vector2(10f, 1f)));
        Assert.Equal(new Rect(5, 0, 5, 5), r.Intersect(new Rect(5, -5, 20, 20)));
        Assert.Equal(new Vector2(5, 2.5f), r.Center);
        Assert.False(r.Overlaps(new Rect(10, 0, 1, 1)));
    }
}
