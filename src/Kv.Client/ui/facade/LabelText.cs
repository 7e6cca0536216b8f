using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The text of the label on an object, for the scripts (which reach objects, not their
/// components). None, or no label on the object, reads as none and writes nothing.</summary>
public static class LabelText
{
    public static string? GetText(SceneObject? go) => Label(go)?.text;

    /// <summary>Sets the text; false when the object carries no label.</summary>
    public static bool SetText(SceneObject? go, string? text)
    {
        var label = Label(go);
        if (label is null)
            return false;
        label.text = text ?? string.Empty;
        return true;
    }

    private static UILabel? Label(SceneObject? go) => EngineObject.Alive(go) ? go.GetComponent<UILabel>() : null;
}
