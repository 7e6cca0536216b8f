using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>One open panel: its resource path, its object and whether it is exclusive.</summary>
public sealed class PanelRecord
{
    public PanelRecord(string panelName, SceneObject panelObject, bool exclusive)
    {
        this.panelName = panelName;
        this.panelObject = panelObject;
        this.exclusive = exclusive;
    }

    public readonly string panelName;
    public readonly SceneObject panelObject;
    public readonly bool exclusive;
}
