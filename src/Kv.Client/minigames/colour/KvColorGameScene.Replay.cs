/*
 * Plays a recorded throw on the visible table. StartReplay takes the dice out of the physics and
 * puts them on the first frame; each Update then adds to replayElapsed and blends the two recorded
 * frames around that time, until the last frame is passed and the state becomes End. The colours
 * run on a separate clock: the fixed step counts colorDelayTimer and turns the models once, while
 * the dice are still moving.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Minigames;

public partial class KvColorGameScene
{
    public const float ColorDelaySeconds = 0.3f;

    [TemplateIgnore] public ColorGameThrowRecord? replayRecord;
    [TemplateIgnore] public float replayStartTime;
    [TemplateIgnore] public int replayFrameIndex;
    [TemplateIgnore] public List<string> resultColors = new();
    [TemplateIgnore] public bool colorsPending;
    [TemplateIgnore] public float colorDelayTimer;

    // Replay time is summed from the frames' deltas, not taken as a difference of engine times: the
    // difference rounds differently at every start time, and a record must play back the same each time.
    private float replayElapsed;
    private int replayStartFrame;

    private void StartReplay()
    {
        replayStartTime = (float)FrameClock.Time;
        replayStartFrame = FrameClock.FrameCount;
        replayElapsed = 0;
        replayFrameIndex = 0;
        foreach (var die in DiceOfSet)
        {
            if (!Alive(die.cubeObj)) continue;
            Destroy(die.cubeObj.GetComponent<BoxCollider>());
            // The record alone moves the die: the physics must not add a step of its own.
            if (die.cubeComponent?.Body is { } body)
            {
                body.UseGravity = false;
                body.IsKinematic = true;
            }
        }
        if (replayRecord!.frames.Count > 0)
        {
            var first = replayRecord.frames[0];
            foreach (var die in DiceOfSet) PoseAt(die, first);
        }
        if (Alive(handrail)) handrail.OnStart();
    }

    protected override void Update()
    {
        if (state == ColorGameState.RoomPlaying) PlayReplayFrame();
    }

    private void PlayReplayFrame()
    {
        var frames = replayRecord!.frames;
        // The delta of the frame in which the replay began covers time before the start, so it is
        // left out and playback begins at 0.
        if (FrameClock.FrameCount != replayStartFrame) replayElapsed += FrameClock.DeltaTime;
        float t = replayElapsed;
        if (frames.Count == 0 || frames[^1].time < t)
        {
            state = ColorGameState.End;
            return;
        }
        // Goes on from the last frame used, as time only grows, and starts at 1 at the lowest
        // because each step needs the frame before it.
        for (int i = Math.Max(replayFrameIndex, 1); i < frames.Count; i++)
        {
            if (!(t < frames[i].time)) continue;
            var a = frames[i - 1];
            var b = frames[i];
            // With frames at 0.02 and 0.04 s and t at 0.03 s, s is 0.5. Recorded times must rise
            // strictly, or this would divide by zero.
            float s = (t - a.time) / (b.time - a.time);
            foreach (var die in DiceOfSet) LerpPose(die, a, b, s);
            if (b.hasHit)
            {
                if (Alive(eventHandle)) eventHandle.RaiseCollisionEnter();
                // Several screen frames can fall between the same two recorded ones; clearing the
                // flag lets the hit event go out once.
                b.hasHit = false;
            }
            replayFrameIndex = i;
            return;
        }
    }

    private static void PoseAt(CubeData die, ColorGameFramePose frame)
    {
        if (die.cubeComponent is not { } cube) return;
        int slot = die.Slot;
        // Slots count from 1 and the arrays from 0; a die without a slot has no recorded pose and
        // goes to the table's origin.
        if (slot == 0) cube.SetPose(Vector3.Zero, Quaternion.Identity);
        else cube.SetPose(frame.positions[slot - 1], frame.rotations[slot - 1]);
    }

    private static void LerpPose(CubeData die, ColorGameFramePose a, ColorGameFramePose b, float s)
    {
        if (die.cubeComponent is not { } cube) return;
        int slot = die.Slot;
        if (slot == 0)
        {
            cube.SetPose(Vector3.Zero, Quaternion.Identity);
            return;
        }
        float clamped = MathUtil.Clamp01(s);
        var rotation = RotationMath.Nlerp(a.rotations[slot - 1], b.rotations[slot - 1], clamped);
        var position = a.positions[slot - 1] + (b.positions[slot - 1] - a.positions[slot - 1]) * clamped;
        cube.SetPose(position, rotation);
    }

    private void StepColorDelay(float step)
    {
        if (!colorsPending) return;
        colorDelayTimer += step;
        if (colorDelayTimer <= ColorDelaySeconds) return;
        ApplyResultColors();
        colorsPending = false;
        colorDelayTimer = 0;
    }

    private void ApplyResultColors()
    {
        var dice = DiceOfSet;
        for (int k = 0; k < dice.Length; k++)
        {
            // A list with fewer names than dice leaves the remaining dice as they are (it used to fail midway).
            if (k >= resultColors.Count) break;
            // topFaces was filled in the DiceOfSet order, so the same k picks the die, its face
            // and the server's colour. Changing that order on one side would put colours on the
            // wrong dice.
            dice[k].cubeComponent?.ShowColorOnFace(resultColors[k], replayRecord!.topFaces[k]);
        }
    }
}
