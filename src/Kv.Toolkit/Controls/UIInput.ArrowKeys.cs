using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The up and down arrow keys of a selected field go to its callbacks (a form moves to the field
/// before or after it; a history steps back or on); the field's own text and caret stay.
/// </summary>
public partial class UIInput
{
    public Action? onUpArrow;
    public Action? onDownArrow;

    partial void ArrowKey(KeyCode key)
    {
        if (key == KeyCode.UpArrow) onUpArrow?.Invoke();
        else if (key == KeyCode.DownArrow) onDownArrow?.Invoke();
    }
}
