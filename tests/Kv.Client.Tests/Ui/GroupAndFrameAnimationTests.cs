/*
 * Exercises group animations with staggered delays, sprite frame animations, the recorder of ids
 * and transforms, the editor scene's start-up and the players for in and out clips. The tests
 * build their objects and JSON configuration first and then step the fixture's clock, because
 * loading and playback progress during those steps. Small helpers produce the JSON, atlases,
 * sprites and clips, so expected times can be worked out from the numbers in each test. Several
 * tests change static state such as the time scale, the connection limit or an event, and put it
 * back in a finally block.
 */
using Kv.Client.Update;
using System.Numerics;
using Kv.Client.Core;
using System.Text;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages.Loading;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the time scale, the connection limit and the script event are static.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class GroupAndFrameAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose tears it down afterwards.
    /// </summary>
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Returns a node's animation as JSON with one uniform scale as its end value. The distinct
    /// scales let a test tell from an owner's final size which node it played, and the 0.2 s
    /// default is the duration added to the delays in the expected totals.
    /// </summary>
    private static string ScaleTo(float s, float duration = 0.2f) =>
        $$"""{"anims": [{"animationType": 5, "duration": {{duration}}, "easeType": 1, "endValue": [{{s}}, {{s}}, {{s}}]}]}""";

    // Three list nodes (scales 2, 3, 4) and a default node (scale 9).
    private void WriteRow(bool withDefault = true) => fx.WriteConfig("row", "KvTGroupAnimData", $$"""
        {{{(withDefault ? $$"""  "defaultAnim": {"animData": {{ScaleTo(9)}}, "delay": 0.1, "delayInterval": 0.2},""" : "")}}
         "animNodes": [{"animData": {{ScaleTo(2)}}, "delay": 0.05}, {"animData": {{ScaleTo(3)}}, "delay": 0}, {"animData": {{ScaleTo(4)}}, "delay": 0.3}]}
        """);

    /// <summary>
    /// The owners start without a KvAnimPlayer, so finding one later shows that the group call
    /// attached it.
    /// </summary>
    private static SceneObject[] Owners(int n) => Enumerable.Range(0, n).Select(i => new SceneObject("owner" + i)).ToArray();

    /// <summary>
    /// Five owners meet three list nodes, so owners 3 and 4 fall through to the default node. This
    /// covers the delays, the returned total, the target positions and the final scales together.
    /// </summary>
    [Fact]
    public void Owners_beyond_the_list_take_the_default_node_each_one_interval_later()
    {
        WriteRow();
        var owners = Owners(5);
        float longest = UITools.PlayZarvikGroupAnim("row", owners, [new Vector3(1, 0, 0)]);

        // delay = default delay + interval × (k - 1) + node delay; the default's own delay counts twice for its owners.
        float[] expected = [0.15f, 0.1f, 0.4f, 0.2f, 0.4f];
        // With default delay 0.1 and interval 0.2, owner 2 waits 0.1 + 0.3 = 0.4. Owner 3 is the
        // first default owner (k = 1) and waits 0.1 + 0 + 0.1 = 0.2; owner 4 has k = 2 and waits
        // 0.1 + 0.2 + 0.1 = 0.4.
        for (int i = 0; i < 5; i++)
            Assert.Equal(expected[i], owners[i].GetComponent<KvAnimPlayer>()!.baseDelay, 4);
        // The returned time is the largest delay plus the duration, 0.4 + 0.2 = 0.6, which is how
        // long a caller has to wait for the whole group.
        Assert.Equal(0.6f, longest, 4);
        Assert.Equal(new Vector3(1, 0, 0), owners[0].GetComponent<KvAnimPlayer>()!.targetWorldPos);
        // The position array may be shorter than the owner array: one position was passed, so the
        // second owner's target stays at zero.
        Assert.Equal(Vector3.Zero, owners[1].GetComponent<KvAnimPlayer>()!.targetWorldPos);

        // One step lets the new players start before the measured time runs.
        fx.Step();
        fx.StepSeconds(longest);
        float[] scales = [2, 3, 4, 9, 9];
        for (int i = 0; i < 5; i++)
            Assert.Equal(new Vector3(scales[i]), owners[i].Transform.LocalScale);
        // The queried time comes from the list nodes alone: the longest is 0.3 + 0.2 = 0.5,
        // without the default's 0.1 that the play call adds. The length likewise counts the three
        // list nodes and leaves the default out.
        Assert.Equal(0.5f, UITools.GetZarvickGroupAnimTime("row"), 4);
        Assert.Equal(3, UITools.GetZarvikGroupAnimLength("row"));
    }

    /// <summary>
    /// A node is chosen by offset plus slot index. With offset 2, slot 0 takes list node 2, the
    /// empty slot 1 uses up the first default turn, and slot 2 gets the second. Were null slots
    /// skipped in the count, the last owner would wait 0.2 instead of 0.4.
    /// </summary>
    [Fact]
    public void An_offset_starts_inside_the_list_and_an_empty_slot_keeps_its_node()
    {
        WriteRow();
        var owners = Owners(3);
        var withGap = new SceneObject?[] { owners[0], null, owners[2] };
        UITools.PlayZarvikGroupAnim("row", withGap, null, 2);

        Assert.Equal(0.4f, owners[0].GetComponent<KvAnimPlayer>()!.baseDelay, 4);   // list node 2
        Assert.Equal(0.4f, owners[2].GetComponent<KvAnimPlayer>()!.baseDelay, 4);   // second default owner
        fx.Step();
        // Both owners finish at 0.4 + 0.2 = 0.6 s, so 0.7 s leaves a margin.
        fx.StepSeconds(0.7f);
        Assert.Equal(new Vector3(4), owners[0].Transform.LocalScale);
        Assert.Equal(new Vector3(9), owners[2].Transform.LocalScale);
    }

    /// <summary>
    /// A group that cannot serve every owner is refused as a whole: the call returns 0, logs an
    /// error and attaches no player, even to the three owners that do have a node.
    /// </summary>
    [Fact]
    public void A_group_without_enough_nodes_or_not_there_plays_nothing()
    {
        WriteRow(withDefault: false);
        var owners = Owners(4);
        Assert.Equal(0f, UITools.PlayZarvikGroupAnim("row", owners, null));
        Assert.All(owners, o => Assert.Null(o.GetComponent<KvAnimPlayer>()));
        Assert.Contains(fx.Log.Errors, e => e.Contains("row") && e.Contains("4"));

        // Without a default node, a list that covers every owner plays, adding nothing for the default.
        Assert.Equal(0.5f, UITools.PlayZarvikGroupAnim("row", Owners(3), null), 4);

        // An unknown group name gives 0 for both the time and the length and leaves an error
        // naming the group, without throwing.
        Assert.Equal(0f, UITools.PlayZarvikGroupAnim("nothing", owners, null));
        Assert.Equal(0, UITools.GetZarvikGroupAnimLength("nothing"));
        Assert.Contains(fx.Log.Errors, e => e.Contains("nothing"));
    }

    // ---- frame animations ----

    private static UIAtlas Atlas(params string[] names)
    {
        // The sprites carry just a name and a size, which is enough for the lookup by frame name.
        var atlas = new UIAtlas();
        atlas.spriteList = names.Select(n => new UISpriteData { name = n, width = 8, height = 8 }).ToList();
        return atlas;
    }

    private static TextAsset Json(string json) => new("frames.json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Three frames of 0.1 s make one pass last 0.3 s; the step counts in the tests below rest on
    /// that figure.
    /// </summary>
    private static string Frames(bool loop, int times, float interval = 0f, bool endRemove = false) => $$"""
        {"Name": "spin", "width": 40, "height": 30, "IsLoop": {{(loop ? "true" : "false")}}, "LoopTimes": {{times}},
         "LoopInterval": {{interval}}, "EndRemove": {{(endRemove ? "true" : "false")}},
         "Frames": [{"Name": "f0", "Delta": 0.1}, {"Name": "f1", "Delta": 0.1}, {"Name": "f2", "Delta": 0.1}]}
        """;

    /// <summary>
    /// Everything is set before the first step, since the player loads its description while
    /// stepping. The returned list grows by one entry per onFinish call, so its length counts the
    /// completions.
    /// </summary>
    private (KvFrameAnimPlayer Player, UISprite Sprite, List<SceneObject> Finished) FramePlayer(string json, bool autoPlay = true)
    {
        var go = new SceneObject("Spinner");
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = Atlas("f0", "f1", "f2");
        var player = go.AddComponent<KvFrameAnimPlayer>();
        player.AnimationName = "spin";
        player.ConfigText = Json(json);
        player.IsAutoPlay = autoPlay;
        var finished = new List<SceneObject>();
        player.onFinish = finished.Add;
        return (player, sprite, finished);
    }

    /// <summary>
    /// Covers a counted animation from load to end: the sprite takes the size in the description,
    /// frames follow elapsed time, and onFinish fires once after the last pass.
    /// </summary>
    [Fact]
    public void Frames_advance_by_their_times_and_a_counted_animation_ends_once()
    {
        var (player, sprite, finished) = FramePlayer(Frames(loop: false, times: 2, endRemove: true));
        fx.Step();
        Assert.True(player.IsLoaded);
        Assert.Equal((40, 30), (sprite.width, sprite.height));
        Assert.Equal("f0", sprite.spriteName);

        fx.Harness.Step(1, 0.2f);                   // one update of 0.2 s on top of the first frames moves two frames
        Assert.Equal("f2", sprite.spriteName);

        // Twenty steps of 0.05 s add a full second, well past the two passes of 0.6 s in total.
        // Because EndRemove is set, the sprite has lost its atlas by then.
        fx.Harness.Step(20, 0.05f);                 // two passes of 0.3 s, then the end
        Assert.Equal(FramePlayState.End, player.State);
        Assert.Single(finished);
        Assert.Null(sprite.atlas);
        // Another second after the end must not report completion again.
        fx.Harness.Step(20, 0.05f);
        Assert.Single(finished);
    }

    /// <summary>
    /// The script side hears about the end through a static event that carries the id returned by
    /// AddEvtArg and the player's scene object. Deleting that id stops the reports, even when the
    /// animation is played again.
    /// </summary>
    [Fact]
    public void The_end_of_a_frame_animation_reaches_an_attached_script_event_once()
    {
        var (player, _, _) = FramePlayer(Frames(loop: false, times: 1));
        var seen = new List<(int, object)>();
        UIObjectHandle record = (id, arg) => seen.Add((id, arg));
        WzUIEventHandle.objectHandle += record;
        try
        {
            int id = UITools.AddEvtArg(player.SceneObject, "x", UIEventKinds.FrameAnimationFinished);
            fx.Harness.Step(20, 0.05f);
            Assert.Equal([(id, (object)player.SceneObject)], seen);
            UITools.DelEvtArg(id);
            player.Play();
            fx.Harness.Step(20, 0.05f);
            Assert.Single(seen);
        }
        finally
        {
            // The event is static, so a handler left behind would still be called during later
            // tests.
            WzUIEventHandle.objectHandle -= record;
        }
    }

    /// <summary>
    /// One cycle is 0.3 s of frames plus a 0.5 s wait. The first checks fall at about 0.35 s and
    /// 0.65 s, both inside the wait that ends at 0.8 s; the last 100 steps cover 5 s, or more than
    /// six cycles, without a completion.
    /// </summary>
    [Fact]
    public void A_looping_animation_never_ends_and_waits_its_interval_on_the_last_frame()
    {
        var (player, sprite, finished) = FramePlayer(Frames(loop: true, times: 0, interval: 0.5f));
        fx.Step();
        fx.Harness.Step(7, 0.05f);                  // past the end of the first pass
        Assert.Equal("f2", sprite.spriteName);
        fx.Harness.Step(6, 0.05f);                  // still inside the interval
        Assert.Equal("f2", sprite.spriteName);
        fx.Harness.Step(100, 0.05f);
        Assert.Equal(FramePlayState.Playing, player.State);
        Assert.Empty(finished);
    }

    /// <summary>
    /// A Play call made before the description is loaded is remembered. After the first step the
    /// player is loaded but still in its 0.1 s start delay, hence Ready; three more steps of 0.05 s
    /// take it past the delay.
    /// </summary>
    [Fact]
    public void Play_before_loading_starts_as_soon_as_loading_ends()
    {
        var (player, sprite, _) = FramePlayer(Frames(loop: false, times: 1), autoPlay: false);
        player.StartDelay = 0.1f;
        player.Play();
        fx.Step();
        Assert.Equal(FramePlayState.Ready, player.State);
        fx.Harness.Step(3, 0.05f);
        Assert.Equal(FramePlayState.Playing, player.State);
        Assert.Equal("f1", sprite.spriteName);
    }

    /// <summary>
    /// The cases are broken JSON, a frame time of zero and a frame whose sprite is missing from the
    /// atlas. In the last one the first frame is valid, so the unchanged sprite name shows that the
    /// whole list is checked before anything is displayed.
    /// </summary>
    [Theory]
    [InlineData("""{"Frames": [""", "not a valid frame animation")]
    [InlineData("""{"Frames": [{"Name": "f0", "Delta": 0}]}""", "must be above 0")]
    [InlineData("""{"Frames": [{"Name": "f0", "Delta": 0.1}, {"Name": "ghost", "Delta": 0.1}]}""", "no sprite \"ghost\"")]
    public void A_description_that_cannot_play_is_refused_with_its_reason(string json, string reason)
    {
        var (player, sprite, _) = FramePlayer(json);
        sprite.spriteName = "f1";
        fx.Step(10);
        Assert.False(player.IsLoaded);
        Assert.Equal(FramePlayState.NoReady, player.State);
        Assert.Equal("f1", sprite.spriteName);
        // Ten steps still give a single error, so a refused description is not tried and logged
        // again at each update.
        var error = Assert.Single(fx.Log.Errors, e => e.Contains("KvFrameAnimPlayer"));
        Assert.Contains("\"Spinner\"", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The parsed frame list is shared between calls for the same asset, while LoopTimes belongs to
    /// each returned object. Setting it to 0 on one therefore leaves the next at 3; a shared
    /// counter would let players use up each other's passes.
    /// </summary>
    [Fact]
    public void One_asset_is_read_once_and_each_player_counts_its_own_passes()
    {
        var asset = Json(Frames(loop: false, times: 3));
        var first = FrameAnimation.FromAsset(asset);
        first.LoopTimes = 0;
        Assert.Equal(3, FrameAnimation.FromAsset(asset).LoopTimes);
        Assert.Same(first.Frames, FrameAnimation.FromAsset(asset).Frames);
    }

    /// <summary>
    /// The first entry wins in both directions: id 1 was added with A and then B and gives A, and A
    /// was added under 1 and then 2 and gives 1. The lookup tables are built at the first query, so
    /// node 3, added afterwards, is not found.
    /// </summary>
    [Fact]
    public void The_recorder_answers_both_ways_from_the_list_as_it_stood_at_the_first_lookup()
    {
        var recorder = new SceneObject("Psd").AddComponent<PsdDataRecorder>();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        recorder.AddNode(1, a);
        recorder.AddNode(1, b);
        recorder.AddNode(2, a);
        Assert.Same(a, recorder.GetTransformById(1));
        Assert.Equal(1, recorder.GetIdByTransform(a));
        Assert.Equal(1, recorder.GetIdByTransform(b));
        recorder.AddNode(3, new SceneObject("C").Transform);
        Assert.Null(recorder.GetTransformById(3));
        Assert.Equal(-1, recorder.GetIdByTransform(new SceneObject("D").Transform));
    }

    /// <summary>
    /// The connection limit is static, so its old value is saved before the component raises it and
    /// restored even when an assertion fails.
    /// </summary>
    [Fact]
    public void The_editor_scene_opens_many_connections_per_host_and_reads_the_catalogue_before_its_first_frame()
    {
        int before = WebRequest.ConnectionsPerHost;
        try
        {
            new SceneObject("editor").AddComponent<AnimationEditorSceneInit>();
            fx.Step(2);
            Assert.Equal(AnimationEditorSceneInit.EditorConnectionsPerHost, WebRequest.ConnectionsPerHost);
            Assert.NotNull(KvVersionManager.Instance);
            Assert.True(KvVersionManager.Packages!.IsInitialized);
        }
        finally
        {
            WebRequest.ConnectionsPerHost = before;
        }
    }

    // ---- in and out clips ----

    private static AnimationClip SlideClip(string name, float from, float to)
    {
        // Moves local x in a straight line over one second, which makes the position a direct
        // reading of playback progress.
        var clip = new AnimationClip(name);
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, 1f, to));
        return clip;
    }

    /// <summary>
    /// Without an out clip the out state borrows the in clip's length and runs it from its end to
    /// its start. The unscaled case sets the time scale to 0, so movement there has to come from
    /// real time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_out_state_without_its_clip_is_the_in_clip_backwards(bool unscaled)
    {
        FrameClock.TimeScale = unscaled ? 0f : 1f;
        try
        {
            var go = new SceneObject("Panel");
            var player = go.AddComponent<KvUIAnimationPlayer>();
            player.isTimeScaleIndependent = unscaled;
            player.inAnimation = SlideClip("slide", 0f, 100f);
            fx.Step();
            Assert.Equal(1f, player.GetStateTime(KvUIAnimationPlayer.InStateName));
            Assert.Equal(1f, player.GetStateTime(KvUIAnimationPlayer.OutStateName));

            player.PlayAnim(KvUIAnimationPlayer.InStateName);
            fx.StepSeconds(1.1f);
            Assert.Equal(100f, go.Transform.LocalPosition.X, 1);

            player.PlayAnim(KvUIAnimationPlayer.OutStateName);
            fx.StepSeconds(0.5f);
            // Half-way through the reversed clip x should be near 50; the wide range allows for
            // step granularity while still excluding both ends.
            Assert.InRange(go.Transform.LocalPosition.X, 30f, 70f);
            fx.StepSeconds(0.6f);
            Assert.Equal(0f, go.Transform.LocalPosition.X, 1);
        }
        finally
        {
            FrameClock.TimeScale = 1f;
        }
    }

    /// <summary>
    /// With the time scale at 0, the one-second clip still ends and calls back once. The looping
    /// clip runs for 3.2 s, more than three passes, without calling back.
    /// </summary>
    [Fact]
    public void Unscaled_states_finish_in_real_time_with_one_completion_and_loops_never_complete()
    {
        FrameClock.TimeScale = 0f;
        try
        {
            var go = new SceneObject("Fx");
            var legacy = go.AddComponent<Animation>();
            legacy.AddClip(SlideClip("once", 0f, 10f), "once");
            var loop = SlideClip("loop", 0f, 10f);
            loop.WrapMode = WrapMode.Loop;
            legacy.AddClip(loop, "loop");
            var unscaled = go.AddComponent<KvTimeScaleIndependentAnimation>();
            int done = 0, loopDone = 0;

            unscaled.Play("once", () => done++);
            fx.StepSeconds(1.1f);
            Assert.Equal(1, done);
            Assert.Equal(10f, go.Transform.LocalPosition.X, 1);

            unscaled.Play("loop", () => loopDone++);
            fx.StepSeconds(3.2f);
            Assert.Equal(0, loopDone);
            Assert.True(unscaled.IsPlaying);
            Assert.Equal(1, done);

            var block = go.AddComponent<KvUIAnimationPlayer>();
            block.isBlock = false;
            block.inAnimation = loop;
            fx.Step();
            // The in clip loops and isBlock is off here; in that combination the out state reports
            // no length, unlike the borrowed length in the test above.
            Assert.Equal(0f, block.GetStateTime(KvUIAnimationPlayer.OutStateName));
        }
        finally
        {
            FrameClock.TimeScale = 1f;
        }
    }

    /// <summary>
    /// Time is measured from the last time base, so a clock that jumps while no step runs is caught
    /// up in one delta unless ResetDataTime moves the base forward.
    /// </summary>
    [Fact]
    public void A_reset_time_base_does_not_jump_over_a_pause_and_a_paused_component_never_advances()
    {
        var go = new SceneObject("Fx");
        go.AddComponent<Animation>().AddClip(SlideClip("s", 0f, 10f), "s");
        var unscaled = go.AddComponent<KvTimeScaleIndependentAnimation>();
        fx.Step();

        unscaled.Play("s");
        fx.Harness.Clock.Advance(60);                // a minute in the background
        unscaled.ResetDataTime();
        fx.Step();
        Assert.True(unscaled.IsPlaying);
        Assert.InRange(unscaled.DeltaTime, 0f, 0.05f);

        // A delta of a minute runs the one-second clip past its end, which shows that the reset
        // above was what kept it playing.
        fx.Harness.Clock.Advance(60);                // no reset: the first delta covers the minute
        fx.Step();
        Assert.False(unscaled.IsPlaying);

        unscaled.pauseWhenGameIsPaused = true;
        // While the flag is set DeltaTime stays 0, so the 0.1 s wait makes no progress in a whole
        // second. It completes once the flag is cleared and time counts again.
        var wait = unscaled.StartTask(unscaled.TimeScaleIndependentWaitForSeconds(0.1f));
        fx.StepSeconds(1f);
        Assert.Equal(0f, unscaled.DeltaTime);
        Assert.False(wait.IsDone);
        unscaled.pauseWhenGameIsPaused = false;
        fx.StepSeconds(0.2f);
        Assert.True(wait.IsDone);
    }
}
