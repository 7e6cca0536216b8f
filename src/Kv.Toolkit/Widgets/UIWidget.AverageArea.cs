namespace Kv.Toolkit;

/// <summary>A widget can hand its size to a table on its own object, which spreads its cells over that
/// area: whenever the widget's rectangle changes, if asked to.</summary>
public partial class UIWidget
{
    /// <summary>Saved setting: size changes pass the new area to the table on this object.</summary>
    public bool autoResizeAverageArea;

    /// <summary>True when this widget's own object (not a parent or a child) carries a table.</summary>
    public bool hasTable => SceneObject.GetComponent<UITable>() is not null;

    /// <summary>Gives the table on this object the widget's size as its area and re-lays it out.</summary>
    public void UpdateAverageArea()
    {
        if (!IsActiveAndEnabled) return;
        var table = SceneObject.GetComponent<UITable>();
        if (table is null || !table.ifAverageByArea) return;
        table.averageArea = new System.Numerics.Vector2(mWidth, mHeight);
        table.Reposition();
    }

    partial void OnRectChanged()
    {
        if (autoResizeAverageArea) UpdateAverageArea();
    }
}
