using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The label widgets below an object, and the text of the label on an object.</summary>
internal static class LabelAccess
{
    public static void CollectLabels(SceneObject root, List<UILabel> labels)
    {
        labels.Clear();
        root.GetComponentsInChildren(labels, includeInactive: true);
    }

    /// <summary>Sets the text of the label on the object at the child path, when there is one.</summary>
    public static void SetText(SceneObject root, string path, string text)
    {
        if (root.Transform.Find(path)?.SceneObject.GetComponent<UILabel>() is { } label)
            label.text = text;
    }

    /// <summary>Adds the click handler to the button on the object at the child path, when there is one.</summary>
    public static void OnClick(SceneObject root, string path, EventDelegate.Callback handler)
    {
        if (root.Transform.Find(path)?.SceneObject.GetComponent<UIButton>() is { } button)
            EventDelegate.Add(button.onClick, handler);
    }
}
