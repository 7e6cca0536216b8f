namespace Kv.Engine;

/// <summary>The canvas layout system's entry points outside the frame's own layout phase.</summary>
public static class LayoutRebuilder
{
    private static readonly List<LayoutGroup> Groups = new(8);

    /// <summary>Raised after every immediate rebuild with the element it was asked for.</summary>
    public static event Action<RectTransform>? RebuiltImmediately;

    /// <summary>Lays out the element and everything under it now (outer groups first), instead of
    /// waiting for the frame's layout phase. Does nothing for an absent or destroyed element.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? element)
    {
        if (!EngineObject.Alive(element)) return;
        ArrangeUnder(element.SceneObject);
        RebuiltImmediately?.Invoke(element);
    }

    /// <summary>Arranges every active, enabled group on the object and below it, outer groups first.</summary>
    internal static void ArrangeUnder(SceneObject root)
    {
        Groups.Clear();
        root.GetComponentsInChildren(Groups);
        try
        {
            foreach (var group in Groups)
                if (group.IsActiveAndEnabled) group.Arrange();
        }
        finally
        {
            Groups.Clear();
        }
    }
}
