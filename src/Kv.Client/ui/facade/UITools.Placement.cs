/*
 * Sets transforms, draw order and particle colour on behalf of scripts. The transform setters
 * write straight through obj.Transform, so a null object throws there. The renderer setters go
 * through MeshRendererOf and do nothing when the object is dead or has no mesh renderer.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Transform placement, mesh renderer order and queues, particle start colours. A missing
/// object is the caller's error.</summary>
public sealed partial class UITools
{
    /// <summary>
    /// World depth is forced to 0: an object at z = 5 ends at z = 0. Use SetPosition to keep a
    /// depth.
    /// </summary>
    public static void SetPosition2(SceneObject obj, float x, float y) => obj.Transform.Position = new Vector3(x, y, 0f);

    public static void SetPosition(SceneObject obj, Vector3 pos) => obj.Transform.Position = pos;

    public static void SetPositionByObject(SceneObject obj, SceneObject to) => obj.Transform.Position = to.Transform.Position;

    public static void SetLocalPosition2(SceneObject obj, float x, float y) => obj.Transform.LocalPosition = new Vector3(x, y, 0f);

    public static void SetLocalPosition(SceneObject obj, Vector3 pos) => obj.Transform.LocalPosition = pos;

    /// <summary>
    /// Copies the numbers relative to each parent. With unrotated, unscaled parents at x = 100 and
    /// x = 0, a local x of 10 means world 110 and 10.
    /// </summary>
    public static void SetLocalPositionByObject(SceneObject obj, SceneObject to) => obj.Transform.LocalPosition = to.Transform.LocalPosition;

    /// <summary>
    /// Depth scale becomes 1, not 0, which would flatten the object.
    /// </summary>
    public static void SetScale2(SceneObject obj, float x, float y) => obj.Transform.LocalScale = new Vector3(x, y, 1f);

    public static void SetScale(SceneObject obj, Vector3 scale) => obj.Transform.LocalScale = scale;

    public static void SetScaleByObject(SceneObject obj, SceneObject to) => obj.Transform.LocalScale = to.Transform.LocalScale;

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetRotation3(SceneObject obj, float x, float y, float z) =>
        obj.Transform.LocalRotation = RotationMath.Euler(x, y, z);

    /// <summary>Local rotation to the quaternion itself (the argument is a quaternion despite its name).</summary>
    public static void SetRotation(SceneObject obj, Quaternion euler) => obj.Transform.LocalRotation = euler;

    public static void SetSortingOrder(SceneObject obj, int order)
    {
        if (MeshRendererOf(obj) is { } renderer) renderer.SortingOrder = order;
    }

    public static void SetMeshRenderQueue(SceneObject obj, int renderQ)
    {
        if (MeshRendererOf(obj)?.Material is { } material) material.RenderQueue = renderQ;
    }

    public static void SetMeshRenderQueues(SceneObject obj, int renderQ)
    {
        if (MeshRendererOf(obj) is not { } renderer) return;
        // Covers every material of the renderer, where SetMeshRenderQueue changes the one that
        // Material returns.
        foreach (var material in renderer.Materials) material.RenderQueue = renderQ;
    }

    public static void SetParticleStartColor(ParticleSystem ps, Color color)
    {
        if (EngineObject.Alive(ps)) ps.StartColor = new MinMaxGradient(color);
    }

    /// <summary>
    /// Testing Alive first lets null and destroyed objects share the null result.
    /// </summary>
    private static MeshRenderer? MeshRendererOf(SceneObject? obj) =>
        EngineObject.Alive(obj) ? obj.GetComponent<MeshRenderer>() : null;
}
