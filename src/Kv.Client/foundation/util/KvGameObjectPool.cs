using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Recycles instances of object templates: made ahead under the pool, handed out with a
/// placement, and taken back inactive and parked far away instead of destroyed. Instances that did
/// not come from the pool are destroyed on return.</summary>
public sealed class KvGameObjectPool : Behaviour
{
    public static readonly Vector3 ParkingPosition = new(10000f, 10000f, 10000f);
    private const string GrownText = "pool: a new instance beyond the prewarmed ones of ";
    private const string UnpooledText = "pool: an instance of a template that was never prewarmed: ";

    // Keyed by identity: engine objects compare equal to none once destroyed, which costs a virtual
    // call per probe on the take-and-return path.
    private readonly Dictionary<SceneObject, Queue<SceneObject>> freeInstances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> spawned = new(ReferenceEqualityComparer.Instance);
    // The parking place in the pool's own space, worked out again only when the pool itself has moved.
    private Matrix4x4 parkedUnder;
    private Vector3 parkedLocal;
    private bool parkingKnown;

    /// <summary>The prewarm list.</summary>
    public List<PoolItem> Pools { get; } = new();

    public int IdleCount(SceneObject template) => freeInstances.TryGetValue(template, out var idle) ? idle.Count : 0;

    public bool IsSpawned(SceneObject instance) => spawned.ContainsKey(instance);

    public void AddPrewarm(SceneObject template, int size)
    {
        foreach (var item in Pools)
        {
            if (ReferenceEquals(item.template, template))
                return;
        }
        Pools.Add(new PoolItem(template, size));
        Prewarm(template, size);
    }

    public void PrewarmAll()
    {
        foreach (var item in Pools)
            Prewarm(item.template, item.size);
    }

    public void Prewarm(SceneObject? template, int size)
    {
        if (!Alive(template) || freeInstances.ContainsKey(template))
            return;
        var idle = new Queue<SceneObject>(Math.Max(size, 0));
        freeInstances[template] = idle;
        if (size <= 0)
            return;
        bool wasActive = template.ActiveSelf;
        template.SetActive(false);
        try
        {
            while (idle.Count < size)
                idle.Enqueue(Instantiation.Instantiate(template, Transform));
        }
        finally
        {
            template.SetActive(wasActive);
        }
    }

    public SceneObject Spawn(SceneObject template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (freeInstances.TryGetValue(template, out var idle))
        {
            while (idle.TryDequeue(out var instance))
            {
                if (!Alive(instance))
                    continue;
                var transform = instance.Transform;
                transform.SetParent(parent, keepWorldPose: false);
                transform.SetLocalPositionAndRotation(localPosition, localRotation);
                transform.LocalScale = Vector3.One;
                instance.SetActive(true);
                spawned[instance] = template;
                return instance;
            }
            var grown = Instantiation.Instantiate(template, parent, localPosition, localRotation);
            spawned[grown] = template;
            EngineLog.Info(GrownText + template.Name);
            return grown;
        }
        var loose = Instantiation.Instantiate(template, parent, localPosition, localRotation);
        EngineLog.Info(UnpooledText + template.Name);
        return loose;
    }

    public SceneObject Spawn(SceneObject template, Transform? parent, Vector3 localPosition) =>
        Spawn(template, parent, localPosition, Quaternion.Identity);

    public SceneObject Spawn(SceneObject template, Transform? parent) =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        Spawn(template, null, position, rotation);

    public SceneObject Spawn(SceneObject template, Vector3 position) =>
        Spawn(template, null, position, Quaternion.Identity);

    public SceneObject Spawn(SceneObject template) =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public void Despawn(SceneObject instance)
    {
        if (instance is not null && spawned.Remove(instance, out var template))
            ReturnToPool(instance, template);
        else
            Destroy(instance);
    }

    private void ReturnToPool(SceneObject instance, SceneObject template)
    {
        if (!freeInstances.TryGetValue(template, out var idle))
            freeInstances[template] = idle = new Queue<SceneObject>();
        idle.Enqueue(instance);
        var transform = instance.Transform;
        transform.SetParent(Transform, keepWorldPose: false);
        transform.LocalPosition = ParkingLocalPosition();
        instance.SetActive(false);
    }

    private Vector3 ParkingLocalPosition()
    {
        var poolToWorld = Transform.LocalToWorld;
        if (!parkingKnown || poolToWorld != parkedUnder)
        {
            parkedLocal = Transform.InverseTransformPoint(ParkingPosition);
            parkedUnder = poolToWorld;
            parkingKnown = true;
        }
        return parkedLocal;
    }
}

/// <summary>One template of the prewarm list and how many instances to make ahead.</summary>
public sealed class PoolItem
{
    public SceneObject template;
    public int size;

    public PoolItem(SceneObject template, int size)
    {
        this.template = template;
        this.size = size;
    }
}
