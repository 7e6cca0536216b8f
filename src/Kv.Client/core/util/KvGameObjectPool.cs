/*
 * Keeps one list of idle copies per template and a map from each handed-out copy back to its
 * template. Prewarm alone creates a list, and having one is what makes a template pooled. Spawn
 * takes from that list or instantiates, and Despawn uses the map to choose between parking and
 * destroying.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Recycles copies of object templates: made ahead under the pool, handed out placed, and taken
/// back parked and inactive instead of destroyed. Instances that did not come from it are destroyed on return.</summary>
public sealed class KvGameObjectPool : Behaviour
{
    [Serializable]
    public sealed class PoolItem
    {
        public SceneObject? template;
        public int size;
        public PoolItem() { }
        public PoolItem(SceneObject template, int size) { this.template = template; this.size = size; }
    }

    public static readonly Vector3 ParkedPosition = new(10000f, 10000f, 10000f);
    private const string GrewText = "pool grew for ";
    private const string UnpooledText = "spawned without a pool: ";

    private readonly Dictionary<SceneObject, List<SceneObject>> freeInstances = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds a copy only between Spawn and Despawn; a copy without an entry here is destroyed on
    /// return.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> spawned = new(ReferenceEqualityComparer.Instance);
    public List<PoolItem> Pools = new();

    public void AddPrewarm(SceneObject template, int size)
    {
        // The first size wins: adding a template with 5 and then with 10 leaves 5.
        foreach (var item in Pools)
            if (ReferenceEquals(item.template, template)) return;
        Pools.Add(new PoolItem(template, size));
        Prewarm(template, size);
    }

    public void PrewarmAll()
    {
        foreach (var item in Pools)
            if (item.template is not null) Prewarm(item.template, item.size);
    }

    public void Prewarm(SceneObject? template, int size)
    {
        // A template that already has a list is left alone, so a repeated call, as from
        // PrewarmAll, adds no copies.
        if (!Alive(template) || freeInstances.ContainsKey(template)) return;
        var list = new List<SceneObject>(Math.Max(size, 0));
        // Registered even for size 0, which makes the template pooled: its first Spawn grows the
        // pool and Despawn keeps that copy.
        freeInstances[template] = list;
        if (size <= 0) return;
        bool wasActive = template.ActiveSelf;
        // The template is switched off while it is copied, and the finally block restores its
        // state even if a copy fails.
        template.SetActive(false);
        try
        {
            while (list.Count < size) list.Add(Instantiation.Instantiate(template, Transform));
        }
        finally
        {
            template.SetActive(wasActive);
        }
    }

    public SceneObject Spawn(SceneObject template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);
    public SceneObject Spawn(SceneObject template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);
    public SceneObject Spawn(SceneObject template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public SceneObject Spawn(SceneObject template, Transform? parent, Vector3 localPosition) => Spawn(template, parent, localPosition, Quaternion.Identity);

    public SceneObject Spawn(SceneObject template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        if (freeInstances.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var instance = free[0];
                free.RemoveAt(0);
                // Copies destroyed while idle are dropped here and the next one is tried.
                if (!Alive(instance)) continue;
                // The parent comes first because the pose is local to it; activation comes last,
                // when the copy is already placed.
                instance.Transform.SetParent(parent, keepWorldPose: false);
                instance.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
                instance.Transform.LocalScale = Vector3.One;
                instance.SetActive(true);
                spawned[instance] = template;
                return instance;
            }
            var grown = Instantiation.Instantiate(template, parent, localPosition, localRotation);
            // Recorded like a prewarmed copy, so growth lasts: prewarm 2, spawn 3, return all, and
            // 3 lie idle.
            spawned[grown] = template;
            EngineLog.Info(GrewText + template.Name);
            return grown;
        }
        var loose = Instantiation.Instantiate(template, parent, localPosition, localRotation);
        EngineLog.Info(UnpooledText + template.Name);
        return loose;
    }

    public void Despawn(SceneObject? instance)
    {
        if (instance is null) return;
        if (spawned.TryGetValue(instance, out var template)) ReturnToPool(instance, template);
        else Destroy(instance);
    }

    private void ReturnToPool(SceneObject instance, SceneObject template)
    {
        // The list is sure to exist: only templates with one enter the map, and lists are never
        // removed.
        freeInstances[template].Add(instance);
        spawned.Remove(instance);
        instance.Transform.SetParent(Transform, keepWorldPose: false);
        instance.Transform.Position = ParkedPosition;
        instance.SetActive(false);
    }

    /// <summary>Idle copies of a template (tests and diagnostics).</summary>
    public int FreeCount(SceneObject template) => freeInstances.TryGetValue(template, out var list) ? list.Count : 0;
}
