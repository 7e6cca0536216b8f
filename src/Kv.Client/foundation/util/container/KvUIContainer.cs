using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>Lists by name the objects and widgets of a screen that its script needs, and copies
/// that list into the script's table, so the script reaches each element without a search.</summary>
public sealed class KvUIContainer : Behaviour
{
    /// <summary>The key under which a script's table holds its screen object.</summary>
    public const string ObjectKey = "gameObject";

    public List<ContainerItem> items = new();

    public static void FillProperty(LuaTable luaTable)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        if (luaTable[ObjectKey] is SceneObject screen)
            FillProperty(screen, luaTable);
    }

    public static void FillProperty(SceneObject? screen, LuaTable luaTable)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        if (!Alive(screen) || screen.GetComponent<KvUIContainer>() is not { } container)
            return;
        ExportItems(container.items.Cast<ContainerItemBase>().ToList(), luaTable, ItemMold.Table);
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var item in items)
        {
            if (item.mold == ItemMold.Object)
            {
                if (item.name.Contains(name, StringComparison.Ordinal))
                    return item.objectRef;
                continue;
            }
            foreach (var member in item.Children)
            {
                if (member.mold == ItemMold.Object && member.name.Contains(name, StringComparison.Ordinal))
                    return member.objectRef;
            }
        }
        return null;
    }

    private static void ExportItems(List<ContainerItemBase> list, LuaTable table, ItemMold mode)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.mold == ItemMold.Object)
            {
                if (mode == ItemMold.Array)
                    table[i + 1] = item.type;
                else if (!string.IsNullOrWhiteSpace(item.name))
                    table[item.name] = item.type;
                continue;
            }
            using var sub = table.CreateTable(item.name);
            ExportItems(item.Children, sub, item.mold);
        }
    }
}

/// <summary>The container export as the scripts call it.</summary>
public sealed class UIContainerUtil
{
    public static void KvUIContainer_FillProperty(LuaTable luaTable) => KvUIContainer.FillProperty(luaTable);

    public static void KvUIContainer_FillProperty(SceneObject screen, LuaTable luaTable) => KvUIContainer.FillProperty(screen, luaTable);

    public static void UIContainer_FillProperty(SceneObject screen, LuaTable luaTable) => KvUIContainer.FillProperty(screen, luaTable);
}
