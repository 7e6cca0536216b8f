/*
 * Plays animation descriptions, written as config assets through the fixture, on small object
 * trees and checks the transforms, widget alpha, logged errors and tween counts that result. A
 * typical test writes a config, builds an owner with children, starts the animation through
 * UITools.PlayZarvikTween and then moves time with fx.Step or fx.StepSeconds before it asserts.
 * Playing leaves a KvAnimPlayer on the owner, whose running count and state the tests read back.
 * The refusal tests expect a return of 0 plus a logged reason, and one theory calls PathCurve.Bend
 * directly without playing anything.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;
using Kv.Tweens;

namespace Kv.Client.Tests.Ui;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because Tweening.ActiveCount is a static count, which a test running alongside could change
/// between two reads.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TweenAnimationTests : IDisposable
{
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The owner scales, child A scales too, child B/C fades and turns.
    private const string CoinFields = """
        {"id": "coin",
         "anims": [{"animationType": 5, "duration": 0.5, "delay": 0.2, "easeType": 1, "endValue": [2, 2, 2]}],
         "childAnims": [
            {"animationType": 5, "childPath": "A", "duration": 0.3, "easeType": 6, "endValue": [3, 3, 3]},
            {"animationType": 7, "childPath": "B/C", "duration": 0.6, "delay": 0.1, "endValue": [0, 0, 0.25]},
            {"animationType": 4, "childPath": "B/C", "duration": 0.4, "easeType": 37, "easeCurve": [[0, 0], [1, 1]], "endValue": [0, 0, 90]}]}
        """;

    /// <summary>
    /// The tree has to match the childPath values in CoinFields: A sits directly under the owner
    /// and C is reached as B/C. C gets its widget up front, so its alpha can be read at any point
    /// of the fade.
    /// </summary>
    private static (SceneObject Owner, SceneObject A, SceneObject C) Owner()
    {
        var owner = new SceneObject("Owner");
        var a = AnimationFixture.Child(owner, "A");
        var c = AnimationFixture.Child(AnimationFixture.Child(owner, "B"), "C");
        c.AddComponent<UIWidget>();
        return (owner, a, c);
    }

    [Fact]
    public void An_animation_ends_when_the_player_says_with_every_child_at_its_end_value()
    {
        fx.WriteConfig("coin", "KvTAnimData", CoinFields);
        var (owner, a, c) = Owner();

        float total = UITools.PlayZarvikTween(owner, "coin", Vector3.Zero, 0.1f);
        // The total is the latest end among the entries plus the start delay passed in. The owner
        // ends at 0.2 + 0.5 = 0.7, A at 0.3, the fade at 0.1 + 0.6 = 0.7 and the turn at 0.4, so
        // 0.7 + 0.1 gives 0.8.
        Assert.Equal(0.8f, total, 4);
        Assert.Equal(0.8f, UITools.GetZarvikTweenTime("coin", 0.1f), 4);

        fx.Step();                                  // tweens move from the frame after their start
        // Stops about 0.15 s short of the end, while the fade is still under way, to show that the
        // returned total is not longer than the animation really takes.
        fx.StepSeconds(total - 0.15f);
        Assert.NotEqual(0.25f, c.GetComponent<UIWidget>()!.alpha, 3);
        fx.StepSeconds(0.15f);

        Assert.Equal(new Vector3(2f), owner.Transform.LocalScale);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        // For the fade the target alpha is the third number of endValue, here 0.25; the two zeros
        // before it do not show in the result.
        Assert.Equal(0.25f, c.GetComponent<UIWidget>()!.alpha, 4);
        Assert.Equal(90f, c.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0, owner.GetComponent<KvAnimPlayer>()!.RunningTweenCount);
    }

    [Fact]
    public void The_description_is_read_once_per_asset_not_once_per_play()
    {
        fx.WriteConfig("coin", "KvTAnimData", CoinFields);
        var first = KvAnimConfig.FindAnimation("coin");
        Assert.NotNull(first);
        UITools.PlayZarvikTween(Owner().Owner, "coin", Vector3.Zero, 0f);
        UITools.PlayZarvikTween(Owner().Owner, "coin", Vector3.Zero, 0f);
        // Compares references, so a second parse giving equal contents would fail. The two plays
        // in between use different owners, which shows that the description is shared between
        // them.
        Assert.Same(first, KvAnimConfig.FindAnimation("coin"));
    }

    /// <summary>
    /// The orphan case pairs a valid scale on the owner with a child that does not exist. The valid
    /// half must not start either, so everything has to be checked before the first tween is
    /// created.
    /// </summary>
    [Theory]
    [InlineData("zero", """{"id": "zero", "anims": [{"animationType": 5, "duration": 0, "endValue": [2, 2, 2]}]}""", "duration 0")]
    [InlineData("negative", """{"id": "negative", "childAnims": [{"animationType": 5, "childPath": "A", "duration": -1}]}""", "duration -1")]
    [InlineData("orphan", """{"id": "orphan", "anims": [{"animationType": 5, "duration": 1, "endValue": [2, 2, 2]}], "childAnims": [{"animationType": 1, "childPath": "Nope", "duration": 1}]}""", "no child \"Nope\"")]
    public void A_description_that_cannot_play_whole_plays_nothing_and_says_why(string key, string fields, string reason)
    {
        fx.WriteConfig(key, "KvTAnimData", fields);
        var (owner, _, _) = Owner();
        // Taken as a baseline rather than assumed to be zero, so the later comparison only
        // concerns what this play added.
        int before = Tweening.ActiveCount;

        Assert.Equal(0f, UITools.PlayZarvikTween(owner, key, Vector3.Zero, 0f));

        Assert.Equal(before, Tweening.ActiveCount);
        var refusal = Assert.Single(fx.Log.Errors, e => e.Contains("refused"));
        Assert.Contains("\"Owner\"", refusal);
        Assert.Contains(reason, refusal);
        // Lets time pass so that a tween started despite the refusal would have moved the owner's
        // scale away from one.
        fx.Step(40);
        Assert.Equal(Vector3.One, owner.Transform.LocalScale);
    }

    [Fact]
    public void A_description_that_is_not_json_or_not_there_plays_nothing_and_is_logged()
    {
        // The text breaks off inside the anims array, so it cannot be parsed, whereas the absent
        // key below has no file written for it at all. The two failures are logged separately,
        // each naming the owner.
        fx.Harness.WriteScript(AnimationFixture.TweenFolder + "broken.asset", "{\"type\": \"KvTAnimData\", \"fields\": {\"anims\": [");
        var (owner, _, _) = Owner();

        Assert.Equal(0f, UITools.PlayZarvikTween(owner, "broken", Vector3.Zero, 0f));
        Assert.Equal(0f, UITools.PlayZarvikTween(owner, "absent", Vector3.Zero, 0f));

        var broken = Assert.Single(fx.Log.Errors, e => e.Contains("\"Owner\"") && e.Contains("broken"));
        Assert.Contains("not valid", broken);
        Assert.Contains(fx.Log.Errors, e => e.Contains("\"Owner\"") && e.Contains("absent"));
        Assert.Equal(0, owner.GetComponent<KvAnimPlayer>()!.RunningTweenCount);
    }

    [Fact]
    public void A_player_destroyed_mid_animation_kills_its_tweens()
    {
        fx.WriteConfig("coin", "KvTAnimData", CoinFields);
        var (owner, a, _) = Owner();
        UITools.PlayZarvikTween(owner, "coin", Vector3.Zero, 0f);
        fx.Step(4);
        var player = owner.GetComponent<KvAnimPlayer>()!;
        Assert.True(player.RunningTweenCount > 0);

        EngineObject.Destroy(player);
        fx.Step();                                  // destruction lands at the end of the frame
        // Captured after the destruction has landed, then compared again after 40 more steps.
        // Staying equal shows the tween stopped, and differing from 3 shows it was cut off midway
        // and not jumped to its end value.
        var scale = a.Transform.LocalScale;
        fx.Step(40);

        Assert.False(Tweening.IsTweening(a.Transform));
        Assert.False(Tweening.IsTweening(owner.Transform));
        Assert.Equal(scale, a.Transform.LocalScale);
        Assert.NotEqual(new Vector3(3f), scale);
    }

    [Fact]
    public void Paths_continue_from_where_the_last_ended_and_bend_onto_the_target()
    {
        // Each path's points are offsets from where the previous one stopped: the first ends at
        // (5, 0, 0) and the second adds (0, 5, 0) to reach (5, 5, 0). The one marked isEndPath
        // must instead finish on the target given to the play call. It starts at 0.7 and lasts
        // 0.3, hence the total of 1.
        fx.WriteConfig("path", "KvTAnimData", """
            {"id": "path", "anims": [
              {"animationType": 0, "duration": 0.3, "easeType": 1, "wps": [[0, 0, 0], [5, 0, 0]]},
              {"animationType": 0, "duration": 0.3, "delay": 0.3, "easeType": 1, "wps": [[0, 0, 0], [0, 5, 0]]},
              {"animationType": 0, "duration": 0.3, "delay": 0.7, "easeType": 1, "isEndPath": true, "wpsMode": 1,
               "wps": [[0, 0, 0], [5, 5, 0], [10, 0, 0]]}]}
            """);
        var owner = new SceneObject("Mover");
        float total = UITools.PlayZarvikTween(owner, "path", new Vector3(-10f, 0f, 0f), 0f);
        Assert.Equal(1f, total, 4);

        fx.Step();
        fx.StepSeconds(0.3f);
        Assert.Equal(5f, owner.Transform.LocalPosition.X, 3);
        fx.StepSeconds(0.3f);
        Assert.Equal(new Vector3(5f, 5f, 0f), owner.Transform.LocalPosition);
        // Covers the idle 0.1 s between the second path's end at 0.6 and the third's start at 0.7,
        // then the third's own 0.3 s.
        fx.StepSeconds(0.4f);
        Assert.Equal(-10f, owner.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, owner.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The source curve rises to (5, 5) over a chord of length 10, and all three chords keep that
    /// length, so only direction varies. Turning the curve by 180 degrees towards (-10, 0) would
    /// put the middle at (-5, -5), but (-5, 5) is expected, so the bulge is mirrored back. Likewise
    /// a quarter turn towards (0, 10) would give (-5, 5) where (5, 5) is expected.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 5f, 5f)]
    [InlineData(-10f, 0f, -5f, 5f)]
    [InlineData(0f, 10f, 5f, 5f)]
    public void Bend_keeps_the_bulge_on_its_side_of_the_chord(float endX, float endY, float midX, float midY)
    {
        var bent = PathCurve.Bend([Vector3.Zero, new Vector3(5, 5, 0), new Vector3(10, 0, 0)], Vector3.Zero, new Vector3(endX, endY, 0));
        Assert.Equal(3, bent.Count);
        Assert.Equal(midX, bent[1].X, 4);
        Assert.Equal(midY, bent[1].Y, 4);
        Assert.Equal(new Vector3(endX, endY, 0), bent[2]);
    }

    [Fact]
    public void A_fade_adds_a_widget_where_there_is_none_and_an_empty_description_lasts_its_delay()
    {
        fx.WriteConfig("fade", "KvTAnimData", """{"id": "fade", "childAnims": [{"animationType": 7, "childPath": "Bare", "duration": 0.2, "endValue": [0, 0, 0.5]}]}""");
        fx.WriteConfig("empty", "KvTAnimData", """{"id": "empty"}""");
        var owner = new SceneObject("Owner");
        var bare = AnimationFixture.Child(owner, "Bare");

        Assert.Equal(0.2f, UITools.PlayZarvikTween(owner, "fade", Vector3.Zero, 0f), 4);
        // Checked before any step, so the widget has to be added by the play call itself and not
        // when the fade first moves.
        Assert.NotNull(bare.GetComponent<UIWidget>());
        fx.Step();
        fx.StepSeconds(0.3f);
        Assert.Equal(0.5f, bare.GetComponent<UIWidget>()!.alpha, 4);

        // Returns 0 although the start delay is 0.1 and GetZarvikTweenTime reports 0.1, and the
        // player still ends up Playing. A return of 0 alone therefore does not tell an empty
        // description from a refused one.
        Assert.Equal(0f, UITools.PlayZarvikTween(owner, "empty", Vector3.Zero, 0.1f));
        Assert.Equal(0.1f, UITools.GetZarvikTweenTime("empty", 0.1f), 4);
        Assert.Equal(AnimPlayState.Playing, owner.GetComponent<KvAnimPlayer>()!.playState);
    }

    [Fact]
    public void A_missing_child_is_looked_up_again_each_time_and_found_once_it_is_there()
    {
        var player = new SceneObject("Owner").AddComponent<KvAnimPlayer>();
        Assert.Null(player.GetChild("Later"));
        Assert.Null(player.GetChild("Later"));
        // Each miss is reported: the first in full, the repeat counted into the log's summary line.
        fx.StepSeconds(6f);
        Assert.Equal(2, fx.Log.Errors.Count(e => e.Contains("Later")));
        Assert.Single(fx.Log.Errors, e => e.Contains("Later") && e.Contains("repeated 1 times"));
        var later = AnimationFixture.Child(player.SceneObject, "Later");
        // Succeeds only if the earlier misses were not remembered as a lasting null for that path.
        Assert.Same(later, player.GetChild("Later"));
    }
}
