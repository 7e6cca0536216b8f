/*
 * Checks a wheel pointer that turns against the wheel while a peg touches it and swings back to
 * zero once the peg leaves. The test calls the trigger methods directly instead of using physics,
 * and a manual clock gives each frame 0.02 s.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class KvTheme10PointerTests
{
    private readonly ManualClock clock = new();

    public KvTheme10PointerTests() => EngineLoop.Reset(clock);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) { clock.Advance(0.02); EngineLoop.Step(); }
    }

    /// <summary>
    /// Maps 0–360 degrees to a signed angle: 345 becomes -15.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void The_pointer_follows_the_wheel_while_a_peg_holds_it_and_swings_back_after()
    {
        var wheel = new SceneObject("wheel");
        wheel.Transform.LocalEulerAngles = new(0f, 0f, 30f);
        var pointer = new SceneObject("pointer").AddComponent<KvTheme10_Pointer>();
        pointer.wheel = wheel;
        pointer.multi = 1.5f;
        var peg = new SceneObject(KvTheme10_Pointer.PegName);
        Frames(1);

        // Objects are told apart by name, so one not called PegName is ignored.
        pointer.OnTriggerEnter2D(new SceneObject("not a peg"));
        Assert.False(pointer.following);

        pointer.OnTriggerEnter2D(peg);
        wheel.Transform.LocalEulerAngles = new(0f, 0f, 40f);
        Frames(1);
        // The wheel turned 10 degrees since contact; times the factor 1.5, in the opposite
        // direction, gives -15.
        Assert.Equal(-15f, Signed(pointer.Transform.LocalEulerAngles.Z), 2);

        pointer.OnTriggerExit2D(peg);
        Assert.True(pointer.returning);
        Frames(2);
        float midway = Signed(pointer.Transform.LocalEulerAngles.Z);
        Assert.InRange(midway, -14.9f, -0.01f);

        // caught again mid-swing: held from where it stands
        pointer.OnTriggerEnter2D(peg);
        // The wheel stands still, so a pointer that measures from the new contact keeps its angle.
        Frames(3);
        Assert.Equal(midway, Signed(pointer.Transform.LocalEulerAngles.Z), 2);

        pointer.OnTriggerExit2D(peg);
        // Fifteen frames give the swing 0.3 s to finish.
        Frames(15);
        Assert.Equal(0f, Signed(pointer.Transform.LocalEulerAngles.Z), 2);
    }
}
