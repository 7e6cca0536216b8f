/*
 * Drives a dice table through its state field, which decides what each step does. InitScene comes
 * first, as it chooses the layout and binds the dice. For a recording, StartThrow sets Playing,
 * and FixedStep stores a frame per physics step until StepRecording ends in End, Failed or
 * FatalError; the caller reads the state and takes the record. For a replay, DoRestar sets
 * RoomPlaying, Update moves the dice and FixedStep times the colours. Both ways share cubeNum and
 * the DiceOfSet order, which ties dice to faces and colours.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// One colour-dice table of three (classic) or six (plus) dice. Recording throws its dice on the engine's
/// physics and keeps every die's pose at every physics step until all lie still and flat; replay plays such
/// a record back without physics and turns the dice so the server's colours come up on the recorded faces.
/// </summary>
public partial class KvColorGameScene : Behaviour
{
    /// <summary>
    /// Before this time a throw is not judged, so dice that are still for a moment early on do not
    /// end it.
    /// </summary>
    public const float MinThrowSeconds = 3f;
    public const float MaxThrowSeconds = 15f;

    public int cubeNum = 3;
    public SceneObject? topLight;
    public SceneObject? flatLight;
    public SceneObject? handDrailObj;
    public SceneObject? classicCubesObj;
    public SceneObject? plusCubesObj;

    /// <summary>
    /// A die's slot in a record comes from its posType, not from the field that holds it, so the
    /// dice of one layout need different posType values or they would write over each other's
    /// poses.
    /// </summary>
    public CubeData ClassicCubeLeft = new();
    public CubeData ClassicCubeCenter = new();
    public CubeData ClassicCubeRight = new();
    public CubeData PlusCubeTopLeft = new();
    public CubeData PlusCubeTopMid = new();
    public CubeData PlusCubeTopRight = new();
    public CubeData PlusCubeBottomLeft = new();
    public CubeData PlusCubeBottomMid = new();
    public CubeData PlusCubeBottomRight = new();

    [TemplateIgnore] public ColorGameState state = ColorGameState.NotStart;
    [TemplateIgnore] public float throwTime;
    [TemplateIgnore] public ColorGameThrowRecord? throwRecord;

    private Kvhanddrail? handrail;
    private WzUIEventHandle? eventHandle;

    /// <summary>The dice of the current layout: six bottom row then top row, or three left to right.</summary>
    private CubeData[] DiceOfSet => cubeNum switch
    {
        3 => [ClassicCubeLeft, ClassicCubeCenter, ClassicCubeRight],
        6 => [PlusCubeBottomLeft, PlusCubeBottomMid, PlusCubeBottomRight, PlusCubeTopLeft, PlusCubeTopMid, PlusCubeTopRight],
        _ => [],
    };

    /// <summary>The dice in the order faces are randomised: six top row then bottom row, or three left to right.</summary>
    private CubeData[] DiceTopRowFirst => cubeNum == 6
        ? [PlusCubeTopLeft, PlusCubeTopMid, PlusCubeTopRight, PlusCubeBottomLeft, PlusCubeBottomMid, PlusCubeBottomRight]
        : DiceOfSet;




    public void SetIsGameRoom(bool isInRoom, int cubeNum)
    {
        this.cubeNum = cubeNum;
        if (Alive(topLight)) topLight.SetActive(isInRoom);
        if (Alive(flatLight)) flatLight.SetActive(isInRoom);
        // Turns the models through each die's component, so InitScene must have bound the dice
        // before; unbound dice are passed over.
        RandomizeFaces();
    }

    /// <summary>Replays a recorded throw with the server's colours (comma-separated, one per die);
    /// without a record the table only counts as stopped.</summary>
    public void DoRestar(ColorGameThrowRecord? data, string? colorList)
    {
        if (!Alive(eventHandle)) eventHandle = GetComponent<WzUIEventHandle>();
        var colors = (colorList ?? string.Empty).Split(',');
        if (data is null)
        {
            state = ColorGameState.End;
            return;
        }
        resultColors = new List<string>(colors);
        // The record and the colours must be in place before StartReplay, which reads the first
        // frame at once.
        replayRecord = data;
        colorsPending = true;
        colorDelayTimer = 0;
        if (Alive(handrail)) handrail.ResetPostion();
        state = ColorGameState.RoomPlaying;
        StartReplay();
    }

    public void ResetCube2Random()
    {
        foreach (var die in DiceOfSet) die.cubeComponent?.ResetToOrigin();
        if (Alive(handrail)) handrail.ResetPostion();
        RandomizeFaces();
    }

    public void InitScene(int cubeNum)
    {
        this.cubeNum = cubeNum;
        if (Alive(classicCubesObj)) classicCubesObj.SetActive(cubeNum == 3);
        if (Alive(plusCubesObj)) plusCubesObj.SetActive(cubeNum == 6);
        // The first call only binds each die's component; a later call puts the dice back at their
        // start, which StepRecording uses after a timeout.
        foreach (var die in DiceOfSet) die.InitScene();
        handrail = Alive(handDrailObj) ? handDrailObj.GetComponent<Kvhanddrail>() : null;
    }

    /// <summary>
    /// True for End alone: a throw that failed or ran out of time does not count as stopped here.
    /// </summary>
    public bool isGameStop() => state == ColorGameState.End;

    /// <summary>The finished record (state End after a throw).</summary>
    public ColorGameThrowRecord? GetFinishedRecord() => throwRecord;

    public void DestroyScene() => Destroy(SceneObject);

    public void StartThrow()
    {
        throwRecord = new ColorGameThrowRecord(cubeNum);
        throwTime = 0;
        state = ColorGameState.Playing;
        foreach (var die in DiceOfSet) ThrowRandom(die);
        if (Alive(handrail))
        {
            handrail.ResetPostion();
            handrail.OnStart();
        }
        // Stores the start pose at time 0, so a replay has a frame to blend from before the first
        // physics step.
        RecordFrame();
    }

    private void RandomizeFaces()
    {
        foreach (var die in DiceTopRowFirst)
        {
            // The upper bound is exclusive: faces are 1 to 6 and colour indexes 0 to 5.
            int face = SharedRandom.Range(1, 7);
            var color = ColorList.Names[SharedRandom.Range(0, 6)];
            die.cubeComponent?.ShowColorOnFace(color, face);
        }
    }

    private void ThrowRandom(CubeData die)
    {
        float a = SharedRandom.Range(1, 4000) / 1000f;
        float b = SharedRandom.Range(1, 4000) / 1000f;
        // Folds the upper half of the range to negative values: 1.5 stays 1.5, while 3.5 becomes
        // -1.5, so x lies between -2 and 2. Throw then doubles it.
        float x = a <= 2 ? a : 2 - a;
        float bPrime = b <= 2 ? b : 2 - b;
        float y, z;
        // The sideways spread is the same for all dice, but the push along z depends on the row:
        // around 0 for three dice, -6 to -2 for the top row of six and -12 to -8 for the bottom
        // row.
        if (cubeNum == 3) { y = -9; z = bPrime; }
        else if (die.isTop) { y = -6; z = -4 + bPrime; }
        else { y = -8; z = -10 + bPrime; }
        if (die.cubeComponent is not { } cube) return;
        cube.ResetToOrigin();
        cube.Throw(x, y, z);
    }

    private void RecordFrame()
    {
        if (throwRecord is null) return;
        var frame = new ColorGameFramePose { time = throwTime };
        foreach (var die in DiceOfSet)
        {
            if (die.cubeComponent is not { } cube || die.Slot == 0) continue;
            var t = cube.Transform;
            // Local poses make the record independent of where the table stands, so a throw made
            // on a far hidden table plays on the visible one.
            frame.positions[die.Slot - 1] = t.LocalPosition;
            frame.rotations[die.Slot - 1] = t.LocalRotation;
            frame.hasHit |= cube.isCollision;
            // Cleared once read, so a wall hit is stored in one frame only; hasHit tells that some
            // die hit, not which.
            cube.isCollision = false;
        }
        throwRecord.frames.Add(frame);
    }

    protected override void FixedStep()
    {
        float step = FrameClock.FixedDeltaTime;
        // Time moves on before the frame is stored, so the first stepped frame is later than the
        // one StartThrow stored at 0 and the times keep rising.
        throwTime += step;
        if (state == ColorGameState.RoomPlaying) StepColorDelay(step);
        if (state == ColorGameState.Playing) StepRecording();
    }

    private void StepRecording()
    {
        RecordFrame();
        if (throwTime < MinThrowSeconds) return;
        if (throwTime > MaxThrowSeconds)
        {
            InitScene(cubeNum);
            state = ColorGameState.FatalError;
            return;
        }
        var dice = DiceOfSet;
        // A layout without dice, or a die without a component, can never be flat, so such a throw
        // ends as Failed. That also guarantees that every component exists when the top faces are
        // read below.
        bool allStopped = true, allFlat = dice.Length > 0;
        foreach (var die in dice)
        {
            var cube = die.cubeComponent;
            if (cube is null) { allFlat = false; continue; }
            // One moving die settles the question for this step; the throw is looked at again on
            // the next one.
            if (!cube.IsStopped()) { allStopped = false; break; }
            if (!cube.IsSettledFlat()) allFlat = false;
        }
        if (!allStopped) return;
        if (!allFlat)
        {
            state = ColorGameState.Failed;
            return;
        }
        for (int k = 0; k < dice.Length; k++) throwRecord!.topFaces[k] = dice[k].cubeComponent!.GetTopFace();
        // Set after the faces are filled in, since End is what tells the generator that the record
        // is complete.
        state = ColorGameState.End;
    }
}
