using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>A transform tagged with an integer id.</summary>
public sealed class PsdHashIDNode
{
    public Transform? transform;
    public int hashID;
}

/// <summary>Keeps transforms tagged with ids and answers lookups both ways. The lookup maps are built
/// once, on the first lookup; a repeated id or transform keeps its first node.</summary>
public sealed class PsdDataRecorder : Behaviour
{
    public List<PsdHashIDNode> psdHashIDNodeList = new();

    private Dictionary<int, Transform>? byId;
    private Dictionary<Transform, int>? byTransform;

    public void AddNode(int id, Transform transform) => psdHashIDNodeList.Add(new PsdHashIDNode { hashID = id, transform = transform });

    public void RemoveNodeAt(int index) => psdHashIDNodeList.RemoveAt(index);

    public Transform? GetTransformById(int id)
    {
        Build();
        return byId!.TryGetValue(id, out var t) ? t : null;
    }

    public int GetIdByTransform(Transform transform)
    {
        Build();
        return transform is not null && byTransform!.TryGetValue(transform, out var id) ? id : -1;
    }

    private void Build()
    {
        if (byId is not null) return;
        byId = new Dictionary<int, Transform>();
        byTransform = new Dictionary<Transform, int>();
        foreach (var node in psdHashIDNodeList)
        {
            if (node?.transform is null) continue;
            byId.TryAdd(node.hashID, node.transform);
            byTransform.TryAdd(node.transform, node.hashID);
        }
    }
}

/// <summary>Marks an object for the makers' animation recorder; nothing at run time reads it.</summary>
public sealed class AnimRecorder : Behaviour
{
}
