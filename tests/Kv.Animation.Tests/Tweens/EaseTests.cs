/*
 * Checks the easing functions against values worked out apart from them. HalfWay lists the
 * expected value of each ease at 0.5, Cases turns every entry into three theory rows, and
 * EveryEaseMatchesItsFormula evaluates them. A separate test compares the table with the enum, so
 * a new ease can't go untested. Custom curves and the optional parameters have tests of their own.
 */
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Animation.Tests.TweenLibrary;

public sealed class EaseTests
{
    // Each ease at the half-way point, worked out from its formula by hand.
    private static readonly (Ease Ease, double Half)[] HalfWay =
    [
        (Ease.Linear, 0.5),
        (Ease.InSine, 1 - Math.Cos(Math.PI / 4)), (Ease.OutSine, Math.Sin(Math.PI / 4)), (Ease.InOutSine, 0.5),
        (Ease.InQuad, 0.25), (Ease.OutQuad, 0.75), (Ease.InOutQuad, 0.5),
        (Ease.InCubic, 0.125), (Ease.OutCubic, 0.875), (Ease.InOutCubic, 0.5),
        (Ease.InQuart, 0.0625), (Ease.OutQuart, 0.9375), (Ease.InOutQuart, 0.5),
        (Ease.InQuint, 0.03125), (Ease.OutQuint, 0.96875), (Ease.InOutQuint, 0.5),
        (Ease.InExpo, Math.Pow(2, -5)), (Ease.OutExpo, 1 - Math.Pow(2, -5)), (Ease.InOutExpo, 0.5),
        (Ease.InCirc, 1 - Math.Sqrt(0.75)), (Ease.OutCirc, Math.Sqrt(0.75)), (Ease.InOutCirc, 0.5),
        // -2^-5 sin(-5.75 * 2pi/3) and its mirror: the sine is exactly 1/2 there.
        (Ease.InElastic, -Math.Pow(2, -5) * 0.5), (Ease.OutElastic, 1 + Math.Pow(2, -5) * 0.5), (Ease.InOutElastic, 0.5),
        (Ease.InBack, 2.70158 * 0.125 - 1.70158 * 0.25), (Ease.OutBack, 1 - 2.70158 * 0.125 + 1.70158 * 0.25), (Ease.InOutBack, 0.5),
        (Ease.InBounce, 1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75)), (Ease.OutBounce, 7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75), (Ease.InOutBounce, 0.5),
        // Flash eases: shape + sin(pi t) * shape * (1 - shape), one flash.
        (Ease.Flash, 0.5 + 0.25), (Ease.InFlash, 0.25 + 0.25 * 0.75), (Ease.OutFlash, 0.75 + 0.75 * 0.25), (Ease.InOutFlash, 0.5 + 0.25),
        (Ease.Default, 0.75),
    ];

    /// <summary>
    /// Every ease must start at exactly 0 and end at exactly 1, also those that overshoot in
    /// between, so only the middle value comes from the table.
    /// </summary>
    public static TheoryData<Ease, float, double> Cases()
    {
        var data = new TheoryData<Ease, float, double>();
        foreach (var (ease, half) in HalfWay)
        {
            data.Add(ease, 0f, 0.0);
            data.Add(ease, 0.5f, half);
            data.Add(ease, 1f, 1.0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryEaseMatchesItsFormula(Ease ease, float t, double expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);
    }

    [Fact]
    public void EveryNamedEaseIsInTheTable()
    {
        var covered = HalfWay.Select(h => h.Ease).ToHashSet();
        // Custom is left out because its shape comes from the curve passed in, so it has no fixed
        // half-way value.
        var missing = Enum.GetValues<Ease>().Where(e => e != Ease.Custom && !covered.Contains(e));
        Assert.Empty(missing);
    }

    [Fact]
    public void CustomCurveIsReadOverItsOwnKeySpan()
    {
        // The keys span 0 to 2, so t = 0.5 must be read at curve time 1, which gives 0.5. Reading
        // the curve at t itself would give 0.25 there and only 0.5 at the end.
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Custom, 0f, curve: curve), 5);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Custom, 0.5f, curve: curve), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.Custom, 1f, curve: curve), 5);
    }

    [Fact]
    public void BackOvershootAndFlashCountAreParameters()
    {
        // An overshoot of 1 gives 0.25 - 0.25 = 0 half-way, while the table's 1.70158 gives about
        // -0.088, so an ignored parameter would show.
        Assert.Equal(2.0 * 0.125 - 1.0 * 0.25, EaseFunctions.Evaluate(Ease.InBack, 0.5f, 1f), 5);
        // Two flashes: the wave is back to zero half-way.
        Assert.Equal(0.5, EaseFunctions.Evaluate(Ease.Flash, 0.5f, 2f), 5);
    }
}
