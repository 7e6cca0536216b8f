/*
 * Tests light shading and the projector pass on live engine objects. The lighting test calls
 * Light.Shade directly with a point and a normal, so it needs no frame; its expected sums follow
 * from lights being added, disabled and destroyed in turn. The projector test has to run Frame
 * before each look at the draws, because it reads them from the renderer's LastFrame.
 */
using System.Numerics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class LightTests : PlatformEngineTest
{
    private static Light AddLight(LightType type, Vector3 position, Quaternion rotation, float intensity = 1f, float range = 10f)
    {
        var go = new SceneObject("Light");
        go.Transform.SetPositionAndRotation(position, rotation);
        var light = go.AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    [Fact]
    public void Surfaces_get_the_ambient_plus_each_lights_lambert_term_and_nothing_from_behind_or_out_of_range()
    {
        var ambient = Light.Ambient;
        // Ambient is static and outlives the test, so it is put back even when an assertion inside
        // Shade throws.
        try { Shade(); }
        finally { Light.Ambient = ambient; }
    }

    private static void Shade()
    {
        Light.Ambient = new Color(0.2f, 0.2f, 0.2f, 1);
        Assert.Equal(new Vector3(0.2f), Light.Shade(Vector3.Zero, Vector3.UnitY));

        // Pointing straight down.
        var sun = AddLight(LightType.Directional, Vector3.Zero, RotationMath.Euler(90, 0, 0), intensity: 0.5f);
        // The normal faces the light, so its Lambert factor is 1 and the sum is 0.2 + 0.5 = 0.7.
        // The opposite normal on the next line has a factor of -1, which must count as 0 instead
        // of darkening the ambient.
        Assert.True(Vector3.Distance(new Vector3(0.7f), Light.Shade(Vector3.Zero, Vector3.UnitY)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0.2f), Light.Shade(Vector3.Zero, -Vector3.UnitY)) < 1e-4f);
        // This normal leans 45 degrees away from the light: 0.2 + 0.5 × 0.707 is about 0.554.
        var tilted = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(new Vector3(0.2f + 0.5f * MathF.Sqrt(0.5f)), Light.Shade(Vector3.Zero, tilted)) < 1e-4f);

        var lamp = AddLight(LightType.Point, new Vector3(0, 5, 0), Quaternion.Identity, intensity: 1f, range: 10f);
        // Half the range away: half its strength; beyond the range nothing.
        Assert.True(Vector3.Distance(new Vector3(1f), Light.Shade(Vector3.Zero, Vector3.UnitY)) < 1e-4f);
        sun.Enabled = false;
        Assert.True(Vector3.Distance(new Vector3(0.7f), Light.Shade(Vector3.Zero, Vector3.UnitY)) < 1e-4f);
        // The point lies 11 units below the lamp, past its range of 10, and the sun is off, so
        // only the ambient remains.
        Assert.True(Vector3.Distance(new Vector3(0.2f), Light.Shade(new Vector3(0, -6, 0), Vector3.UnitY)) < 1e-4f);
        EngineObject.DestroyNow(lamp.SceneObject);
        // The sun was disabled and the lamp destroyed, so either way of going out has to remove a
        // light from Active.
        Assert.Empty(Light.Active);
        Assert.True(Light.IsLit(Shader.Find("Lit/Textured")));
        Assert.False(Light.IsLit(Shader.Find("Unlit/Texture")));
    }

    [Fact]
    public void A_projector_adds_a_draw_of_every_receiving_mesh_with_a_matrix_onto_its_frustum()
    {
        var eye = new SceneObject("Eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, -10);
        MeshRenderer Box(string name, int layer)
        {
            var go = new SceneObject(name) { Layer = layer };
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateBox(Vector3.One);
            r.SharedMaterial = new Material("Lit/Textured");
            return r;
        }
        var receiver = Box("Receiver", 0);
        Box("Caster", 9);
        var projectorObject = new SceneObject("Projector");
        projectorObject.Transform.SetPositionAndRotation(new Vector3(0, 10, 0), RotationMath.Euler(90, 0, 0));
        var projector = projectorObject.AddComponent<Projector>();
        projector.Material = new Material("Kv/Projector");
        // A bit mask with bit 9 set leaves out the caster's layer, so only the receiver on layer 0
        // gets the extra draw that Assert.Single expects below.
        projector.IgnoreLayers = 1 << 9;
        Frame();

        var pass = Renderer.LastFrame!.ScenePasses.Single();
        var projected = Assert.Single(pass.Draws, d => ReferenceEquals(d.Material, projector.Material));
        Assert.Same(receiver, projected.Renderer);
        Assert.True(projected.Block!.Properties.TryGetMatrix(ProjectorPass.ProjectionProperty, out var matrix));
        // The point straight below the projector maps to the middle of its texture.
        var centre = Vector4.Transform(new Vector4(0, 0, 0, 1), matrix);
        Assert.Equal(0.5f, centre.X / centre.W, 4);
        Assert.Equal(0.5f, centre.Y / centre.W, 4);

        projector.Enabled = false;
        Frame();
        Assert.DoesNotContain(Renderer.LastFrame!.ScenePasses.Single().Draws, d => ReferenceEquals(d.Material, projector.Material));
    }
}
