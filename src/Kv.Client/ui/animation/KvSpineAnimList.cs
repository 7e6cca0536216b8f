using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>One queued skeleton animation.</summary>
public sealed class SpineAnimData
{
    public string name = string.Empty;
    public float delay;
    public bool loop;
}

/// <summary>Starts a queue of skeleton animations on track 0 of its object before the first frame.</summary>
public sealed class KvSpineAnimList : Behaviour
{
    public List<SpineAnimData> list = new();

    protected override void Start()
    {
        if (list is null || list.Count == 0) return;
        UITools.PlaySpineAnim(SceneObject, 0, list[0].name, list[0].loop);
        for (int i = 1; i < list.Count; i++)
            UITools.AddSpineAnim(SceneObject, 0, list[i].name, list[i].loop, list[i].delay);
    }
}
