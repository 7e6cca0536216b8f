/*
 * Checks that a tween or sequence kept in a caller's ref slot is handed out again instead of a new
 * one being made, and under which conditions. A slot call fills the variable and returns the same
 * object; if the one held there is still busy or was made for something else, a new one takes its
 * place. Being killed is not enough, as the runner must also have dropped the tween, which is why
 * the tests step frames between a kill and the next use. The last test measures that such reuse
 * costs no memory.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Tweens;

namespace Kv.Animation.Tests.TweenLibrary;

/// <summary>Tweens kept in a slot are set up again only once nobody runs them any more, and then
/// behave as new ones.</summary>
public sealed class TweenReuseTests : AnimationTest
{
    private readonly Transform box;

    public TweenReuseTests() => box = new SceneObject("box").Transform;

    [Fact]
    public void A_slot_tween_is_reused_only_once_killed_and_let_go_by_the_runner()
    {
        // An empty slot is allowed: the first call makes the tween and stores it here.
        Vector3Tweener? slot = null;
        var first = box.TweenLocalMove(ref slot, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        Assert.Same(first, slot);
        // Still running: a second move in the same slot is a new tween, the first runs on.
        var second = box.TweenLocalMove(ref slot, new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        Assert.NotSame(first, second);
        Assert.Same(second, slot);
        // The moves end after two frames; by the end of the third the runner has let go of them as
        // well.
        Frames(3);
        Assert.False(second.IsActive);
        Assert.True(second.IsReusable);

        // The relative move below starts from here, so its end is (3, 0, 0) and its half-way point
        // (1.5, 0, 0).
        box.LocalPosition = Vector3.Zero;
        var third = box.TweenLocalMove(ref slot, new Vector3(3, 0, 0), 0.5f).SetEase(Ease.Linear).SetRelative();
        Assert.Same(second, third);
        Assert.False(third.IsReusable);
        Frame();
        Assert.Equal(new Vector3(1.5f, 0, 0), box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(3, 0, 0), box.LocalPosition);
    }

    [Fact]
    public void A_killed_tween_waits_for_the_runner_to_drop_it()
    {
        JumpTweener? slot = null;
        var jump = box.TweenLocalJump(ref slot, new Vector3(1, 0, 0), 1f, 1, 1f);
        Frame();
        jump.Kill();
        // Inactive but still held by the runner until a later frame. Setting it up again now would
        // change a tween that the runner still has in hand, so the slot gets a new one.
        Assert.False(jump.IsReusable);
        Assert.NotSame(jump, box.TweenLocalJump(ref slot, new Vector3(2, 0, 0), 1f, 1, 1f));
    }

    [Fact]
    public void A_reused_tween_has_the_settings_of_a_new_one()
    {
        FloatTweener? slot = null;
        int completions = 0;
        // Each setting here differs from its default, so a value that survives the reuse is
        // noticed below.
        var first = box.TweenLocalMoveY(ref slot, 5f, 0.25f).SetDelay(1f).SetLoops(3).SetRelative().OnComplete(() => completions++);
        first.Kill();
        // Gives the runner the frame it needs to drop the killed tween; without it the slot would
        // get a new object.
        Frame();
        var again = box.TweenLocalMoveY(ref slot, 2f, 0.25f);
        Assert.Same(first, again);
        // No delay, one round, an absolute end, and the duration of the new call.
        Assert.Equal((0f, 1, false, 0.25f), (again.Delay, again.Loops, again.IsRelative, again.Duration));
        Assert.Same(box, again.Target);
        Frames(2);
        Assert.Equal(2f, box.LocalPosition.Y, 4);
        // The old completion callback went with the other settings, so finishing the reused tween
        // does not call it.
        Assert.Equal(0, completions);
    }

    [Fact]
    public void An_item_of_a_sequence_is_free_only_when_its_sequence_is()
    {
        Sequence? sequenceSlot = null;
        Vector3Tweener? itemSlot = null;
        var sequence = Tweening.Sequence(ref sequenceSlot).Append(box.TweenLocalMove(ref itemSlot, new Vector3(1, 0, 0), 0.25f));
        // Kept apart from the slot, so that the later check compares with this very object even if
        // the slot is refilled.
        var item = itemSlot!;
        Frames(3);
        Assert.False(sequence.IsActive);
        Assert.True(item.IsReusable);

        // Reused together: the sequence lets its old item go and takes it again.
        var reused = Tweening.Sequence(ref sequenceSlot);
        Assert.Same(sequence, reused);
        // Reusing the sequence empties it. This has to come before the item is requested again,
        // because an item belongs to its sequence until the sequence lets it go.
        Assert.Equal(0, reused.Count);
        var moved = new List<string>();
        reused.Append(box.TweenLocalMove(ref itemSlot, new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear)).AppendCallback(() => moved.Add("done"));
        Assert.Same(item, itemSlot);
        Assert.True(item.IsNested);
        Frames(3);
        Assert.Equal(new Vector3(0, 1, 0), box.LocalPosition);
        Assert.Equal(["done"], moved);

        // While its sequence runs, an item is not free even once it has played.
        var running = Tweening.Sequence(ref sequenceSlot).Append(box.TweenLocalMove(ref itemSlot, Vector3.Zero, 0.25f)).AppendInterval(5f);
        // The item is done after 0.25 s, but the interval keeps the sequence going for 5.25 s in
        // all, and a sequence may still need its items.
        Frames(3);
        Assert.True(running.IsActive);
        Assert.False(itemSlot!.IsReusable);
    }

    [Fact]
    public void A_slot_serves_only_the_transform_and_property_it_was_made_for()
    {
        var other = new SceneObject("other").Transform;
        Vector3Tweener? slot = null;
        var local = box.TweenLocalMove(ref slot, Vector3.One, 0.25f);
        // Lets the tween finish and be dropped, so that the refusal below comes from the other
        // transform and not from a busy tween.
        Frames(3);
        Assert.NotSame(local, other.TweenLocalMove(ref slot, Vector3.One, 0.25f));
        Frames(3);
        // Here the transform matches but the slot holds a local move, which must not be used to
        // drive the world position.
        var world = other.TweenMove(ref slot, new Vector3(2, 0, 0), 0.25f);
        Frames(3);
        Assert.Equal(new Vector3(2, 0, 0), other.Position);
        Assert.NotNull(world);
    }

    [Fact]
    public void Reusing_a_busy_tween_directly_is_refused()
    {
        var tween = box.TweenLocalMove(Vector3.One, 1f);
        // A slot call quietly makes a new tween when the old one is busy; a direct Reuse has no
        // such way out and throws.
        Assert.Throws<InvalidOperationException>(() => tween.Reuse(Vector3.Zero, 1f));
    }

    [Fact]
    public void Repeated_moves_through_slots_allocate_nothing_once_warm()
    {
        Vector3Tweener? move = null;
        Sequence? sequence = null;
        // Made once outside the rounds and capturing nothing, so the callback itself adds no
        // allocation to the measurement.
        Action done = static () => { };
        void Round()
        {
            Tweening.Sequence(ref sequence).SetTarget(box).AppendInterval(0.1f)
                .Append(box.TweenLocalMove(ref move, Vector3.One, 0.25f).SetRelative()).AppendCallback(done);
            // The timeline lasts 0.35 s and four frames last 1 s, which leaves time for the runner
            // to drop the sequence before the next round asks for it.
            Frames(4);
            box.KillTweens();
        }
        // The first rounds make the tweens and let inner buffers grow; those one-off costs must
        // fall before the measurement.
        for (int i = 0; i < 5; i++) Round();
        // The same frames with nothing tweening, for what the frames themselves cost here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frames(4);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        // Both loops step 200 frames, so any difference is what the tweens allocated. The counter
        // covers this thread only, so tests running on other threads do not disturb it.
        Assert.Equal(frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
