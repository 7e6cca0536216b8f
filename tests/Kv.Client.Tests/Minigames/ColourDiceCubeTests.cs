/*
 * Tests KvColorGameCube, the colour die, and the DiceOrientationTable of its 24 orientations. Die
 * builds a table through the harness and returns its centre die; the tests then turn the model by
 * colour and face, set poses, or pass in contacts directly. Colours are compared by their index in
 * ColorList, and faces are numbered from 1 to 6.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class ColourDiceCubeTests : IDisposable
{
    private readonly ColourTableHarness harness = new();

    /// <summary>
    /// Indexed by face number minus one. Opposite faces are three apart: 1 is +z and 4 is -z.
    /// </summary>
    private static readonly Vector3[] FaceDirections =
        [Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY];

    /// <summary>
    /// The step after InitScene lets the engine run once before a test reads the die.
    /// </summary>
    private KvColorGameCube Die()
    {
        var scene = harness.Table(new Vector3(0, 50, 0));
        scene.InitScene(3);
        harness.Step();
        return scene.ClassicCubeCenter.cubeComponent!;
    }

    [Fact]
    public void Every_colour_turned_onto_every_face_shows_there()
    {
        var die = Die();
        foreach (var colour in ColorList.Names)
            for (int face = 1; face <= 6; face++)
            {
                die.ShowColorOnFace(colour, face);
                // The die itself lies unturned, so its own axes are the world's.
                Assert.Equal(ColorList.IndexOf(colour), ColourTableHarness.ColourFacing(die, FaceDirections[face - 1]));
            }
    }

    /// <summary>
    /// One colour on one face still leaves four quarter turns about that face, so several rows
    /// match and these cases pin down which one is used.
    /// </summary>
    [Theory]
    [InlineData("yellow", 3, 0, 0, 0)]
    [InlineData("yellow", 1, 0, 90, 90)]
    [InlineData("blue", 4, 0, 90, 90)]
    [InlineData("red", 3, 90, 0, 0)]
    [InlineData("green", 6, 90, 0, 0)]
    [InlineData("purple", 2, 0, 0, 0)]
    public void The_first_matching_row_gives_the_rotation_and_an_unknown_colour_keeps_identity(string colour, int face, float x, float y, float z)
    {
        var die = Die();
        die.ShowColorOnFace(colour, face);
        var expected = RotationMath.Euler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, die.childModel!.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_table_holds_each_colour_at_each_slot_four_times_and_opposites_pair_up()
    {
        var table = new DiceOrientationTable();
        Assert.Equal(24, table.All.Count);
        // A cube has 6 * 4 = 24 orientations, and each slot shows six colours equally often, so 24
        // / 6 = 4 rows.
        for (int slot = 0; slot < 3; slot++)
            for (int colour = 0; colour < 6; colour++)
                Assert.Equal(4, table.All.Count(row => row.KeyAt(slot) == colour));
        var die = Die();
        Assert.Equal(["green", "red", "yellow", "blue", "pink", "white"], ColorList.Names.Select(die.GetOppositeColor));
        Assert.Equal(ColorList.NoColor, die.GetOppositeColor("purple"));
        Assert.DoesNotContain(ColorList.NoColor, ColorList.Names);
    }

    [Fact]
    public void Top_face_flatness_and_rest_come_from_the_detectors_and_the_body()
    {
        var die = Die();
        Assert.True(die.IsStopped());
        // An unturned die has +y up, which is face 3.
        Assert.Equal(3, die.GetTopFace());
        Assert.True(die.IsSettledFlat());

        // Turned so face 1 (+z) points up: a quarter turn about x takes +z to -y, so turn back.
        die.SetPose(die.Transform.LocalPosition, RotationMath.Euler(-90, 0, 0));
        Assert.Equal(1, die.GetTopFace());
        // The result is 90 for a die lying flat and 0 for one that is not; it is not the measured
        // tilt.
        Assert.Equal(90, die.GetFlatAngle());

        // Within half a degree still flat; beyond it not (on an edge, say).
        die.SetPose(die.Transform.LocalPosition, RotationMath.Euler(0.3f, 0, 0));
        Assert.Equal(90, die.GetFlatAngle());
        die.SetPose(die.Transform.LocalPosition, RotationMath.Euler(2f, 0, 0));
        Assert.Equal(0, die.GetFlatAngle());
        // At two degrees the die is at rest but tilted, so being settled takes both conditions.
        Assert.True(die.IsStopped());
        Assert.False(die.IsSettledFlat());
        die.SetPose(die.Transform.LocalPosition, RotationMath.Euler(45f, 0, 0));
        Assert.Equal(0, die.GetFlatAngle());

        // Even a speed this small counts as moving.
        die.Body!.Velocity = new Vector3(0.0001f, 0, 0);
        Assert.False(die.IsStopped());
    }

    [Fact]
    public void Wall_hits_within_a_fifth_of_a_second_set_the_flag_once()
    {
        var die = Die();
        // The two objects differ in name alone, so the name decides whether a contact is a wall
        // hit.
        var wall = new SceneObject("WallLeft");
        var other = new SceneObject("Floor");
        // Ten steps are a third of a second, which puts the clock beyond the 0.2 s window before
        // the first hit.
        harness.Step(10);
        die.OnContactStart(new Contact(other, null, null));
        Assert.False(die.isCollision);

        die.OnContactStart(new Contact(wall, null, null));
        Assert.True(die.isCollision);
        float first = die.lastHitTime;
        Assert.Equal((float)FrameClock.Time, first);

        // Cleared by hand, so that the next contact shows whether it sets the flag again.
        die.isCollision = false;
        harness.Step(3);                 // 0.1 s later
        die.OnContactStart(new Contact(wall, null, null));
        Assert.False(die.isCollision);
        // An ignored hit leaves the time alone and so does not prolong the window.
        Assert.Equal(first, die.lastHitTime);

        // Seven steps are 0.233 s after the first hit but just 0.133 s after the ignored one, so
        // the window runs from the last accepted hit.
        harness.Step(4);                 // more than 0.2 s after the first hit
        die.OnContactStart(new Contact(wall, null, null));
        Assert.True(die.isCollision);
        Assert.True(die.lastHitTime > first);
    }

    public void Dispose() => harness.Dispose();
}
