using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>How a container item is exported: a leaf, a group keyed by name, a group keyed by position.</summary>
public enum ItemMold
{
    Object = 0,
    Table = 1,
    Array = 2,
}

/// <summary>One named element of a screen's container.</summary>
public abstract class ContainerItemBase
{
    public string name = string.Empty;
    public EngineObject? type;
    public SceneObject? objectRef;
    public ItemMold mold;
    public bool editorExpanded = true;
    public bool editorLocked;

    public abstract List<ContainerItemBase> Children { get; set; }
}

/// <summary>A top-level item; a group lists its members.</summary>
public sealed class ContainerItem : ContainerItemBase
{
    public List<ContainerItem2> client = new();

    public override List<ContainerItemBase> Children
    {
        get => client.Cast<ContainerItemBase>().ToList();
        set => client = value.OfType<ContainerItem2>().ToList();
    }
}

/// <summary>A member of a group; its own member list stays empty.</summary>
public sealed class ContainerItem2 : ContainerItemBase
{
    private List<ContainerItemBase> members = new();

    public override List<ContainerItemBase> Children
    {
        get => members;
        set => members = value;
    }
}
