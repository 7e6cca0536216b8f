/*
 * Checks two camera set-ups of the colour game: the poses of ThreeDCameraController, and the
 * KvShadowProjector that draws dice shadows into a texture and projects it on the scene.
 * ColourTableHarness builds the table and steps the engine. The headless renderer is shared with
 * it, so after a step the test can read the recorded passes and draws of the last frame.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class ColourCameraTests : IDisposable
{
    private readonly HeadlessRenderer renderer = new();
    private readonly ColourTableHarness harness;

    /// <summary>
    /// The renderer field is initialised before this body runs, so the harness and the tests hold
    /// the same instance.
    /// </summary>
    public ColourCameraTests() => harness = new ColourTableHarness(renderer: renderer);

    [Fact]
    public void The_colour_pose_turns_the_camera_in_its_parent_and_the_drop_ball_pose_in_the_world()
    {
        var parent = new SceneObject("Rig");
        // With an unturned parent, local and world rotation would be equal and the test could not
        // tell them apart.
        parent.Transform.Rotation = RotationMath.Euler(0, 90, 0);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var camera = cameraObject.AddComponent<Camera>();
        var controller = cameraObject.AddComponent<ThreeDCameraController>();
        // Equal angles for both poses leave the space they are applied in as the one difference in
        // rotation.
        controller.dropBallRot = controller.colorGameRot;
        harness.Step();

        // Start put it in the colour-table pose.
        Assert.Same(camera, controller.camera);
        // The position is in world space even though the rotation is local: as a local position it
        // would have been swung round by the parent's quarter turn.
        Assert.True(Vector3.Distance(new Vector3(2.9f, 4.1f, -19.2f), cameraObject.Transform.Position) < 1e-4f);
        Assert.Equal(55.0113f, camera.FieldOfView);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Viewport);
        var colourPose = cameraObject.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(RotationMath.Euler(controller.colorGameRot), cameraObject.Transform.LocalRotation)) > 0.9999f);

        controller.SetToDropBallScene();
        Assert.True(Vector3.Distance(new Vector3(500.29f, 10.97f, -20.97f), cameraObject.Transform.Position) < 1e-3f);
        Assert.Equal(26.99147f, camera.FieldOfView);
        Assert.True(MathF.Abs(Quaternion.Dot(RotationMath.Euler(controller.colorGameRot), cameraObject.Transform.Rotation)) > 0.9999f);
        // The two world rotations lie 90 degrees apart, which gives a dot product of about cos 45
        // = 0.71, well under the limit.
        Assert.True(MathF.Abs(Quaternion.Dot(colourPose, cameraObject.Transform.Rotation)) < 0.99f);
    }

    /// <summary>
    /// The expected side is 1024 divided by downstep in whole numbers, so 3 gives 341.
    /// </summary>
    [Theory]
    [InlineData(3, 341)]
    [InlineData(2, 512)]
    [InlineData(4, 256)]
    public void The_shadow_camera_draws_the_shadow_layer_into_a_texture_the_projector_lays_on_the_rest(int downstep, int side)
    {
        var table = harness.Table(Vector3.Zero);
        var shadow = table.Transform.Find("View/Shadow")!.SceneObject;
        var projectorPart = shadow.GetComponent<KvShadowProjector>()!;
        projectorPart.downstep = downstep;
        var eye = new SceneObject("Eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 8, -12);
        eye.Transform.Rotation = RotationMath.Euler(35, 0, 0);
        harness.Step(2);

        var texture = projectorPart.ShadowTexture!;
        Assert.Equal((side, side, 0), (texture.Width, texture.Height, texture.DepthBits));
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        var camera = shadow.GetComponent<Camera>()!;
        var projector = shadow.GetComponent<Projector>()!;
        int shadowLayer = Layers.NameToLayer(KvShadowProjector.ShadowLayerName);
        // The same mask has opposite effects: the camera draws just this layer, while the
        // projector leaves it out, so the dice do not receive their own shadow.
        Assert.Equal(1 << shadowLayer, camera.CullingMask);
        Assert.Equal(1 << shadowLayer, projector.IgnoreLayers);
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal(new Color(0, 0, 0, 0), camera.BackgroundColor);
        Assert.Equal(KvShadowProjector.DefaultShadowShader, camera.ReplacementShader!.Name);
        Assert.Same(texture, projector.Material!.MainTexture);
        // Camera and projector need the same frustum, or the shadow would land away from the place
        // where the dice were seen.
        Assert.Equal((projector.FieldOfView, projector.NearClipPlane, projector.FarClipPlane, projector.AspectRatio),
            (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.Aspect));

        // The shadow pass draws only the dice models; the eye draws the table and the dice, and again, through
        // the projector, everything but the dice.
        var frame = renderer.LastFrame!;
        // Single also fails if the camera drew no pass or more than one.
        var shadowPass = frame.ScenePasses.Single(p => ReferenceEquals(p.View.Camera, camera));
        Assert.Equal(3, shadowPass.Draws.Length);
        Assert.All(shadowPass.Draws, d => Assert.Equal(shadowLayer, d.Renderer!.SceneObject.Layer));
        var eyePass = frame.ScenePasses.Single(p => ReferenceEquals(p.View.Camera, eye));
        // The projector's extra draws are recognised by its material, which the ordinary draws do
        // not use.
        var projected = eyePass.Draws.Where(d => ReferenceEquals(d.Material, projector.Material)).ToList();
        Assert.NotEmpty(projected);
        Assert.All(projected, d => Assert.NotEqual(shadowLayer, d.Renderer!.SceneObject.Layer));
        // Equal counts mean that each ordinary draw outside the shadow layer is matched by one
        // projected draw.
        Assert.Equal(eyePass.Draws.Count(d => d.Renderer!.SceneObject.Layer != shadowLayer && !ReferenceEquals(d.Material, projector.Material)), projected.Count);

        EngineObject.DestroyNow(table.SceneObject);
        Assert.Null(projectorPart.ShadowTexture);
        // Getting the very same object for the same size shows that destroying the table returned
        // the texture to the pool.
        Assert.Same(texture, RenderTarget.GetTemporary(side, side));
    }

    public void Dispose() => harness.Dispose();
}
