/*
 * Turns selection, presses, typed characters and editing keys into changes of one string, and
 * shows that string in a label with a caret and a highlight. Selecting the field records it in the
 * shared selection; from then on Update passes typed characters to Insert, and OnKey moves the two
 * selection ends or deletes by calling Insert with empty text. Insert and Set store the new text,
 * refresh through UpdateLabel and raise the change list. Init must read the label's starting text
 * and colour as the defaults before the label is overwritten, which is why so many members check
 * mDoInit first. Deselecting or disabling the field destroys the caret and highlight.
 */
using System.Numerics;
using System.Text;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A text field: selected by a press, it takes typed text and editing keys from the engine's
/// keyboard input, shows a caret and a selection, and raises its change and submit lists.
/// </summary>
public partial class UIInput : Behaviour, IUISelectHandler, IUIKeyHandler, IUIPressHandler
{
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum Validation { None, Integer, Float, Alphanumeric, Username, Name, Filename }
    public enum OnReturnKey { Default, Submit, NewLine }

    /// <summary>
    /// Receives the text accepted so far, the index the new character would take and the character
    /// itself; returns the character to store, or '\0' to drop it. When set, it replaces the
    /// built-in validation.
    /// </summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The field whose lists are running.</summary>
    public static UIInput? current;

    /// <summary>The field that has the keyboard.</summary>
    public static UIInput? selection;

    public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public Validation validation = Validation.None;
    /// <summary>
    /// Longest text allowed, in characters; zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public string? savedAs;
    public bool hideInput;
    public bool selectAllTextOnFocus = true;
    public Color activeTextColor = Color.White;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);
    public readonly List<EventDelegate> onSubmit = new();
    public readonly List<EventDelegate> onChange = new();
    public OnValidate? onValidate;

    /// <summary>
    /// Holds the plain text even for a password; the mask is applied on display.
    /// </summary>
    [TemplateField] protected string mValue = "";
    protected string? mDefaultText;
    protected Color mDefaultColor = Color.White;
    /// <summary>
    /// Stays true until Init runs with a label assigned, so an early call without one is tried
    /// again later.
    /// </summary>
    protected bool mDoInit = true;
    /// <summary>
    /// The two ends may stand in either order, and equal ends mean no selection. mSelectionEnd is
    /// the end where the caret is drawn.
    /// </summary>
    protected int mSelectionStart;
    protected int mSelectionEnd;
    protected UITexture? mCaret;
    protected UITexture? mHighlight;
    protected double mNextBlink;

    public bool isSelected
    {
        get => selection == this;
        set
        {
            // Goes through the camera's selected object; selection itself is set in OnSelectEvent
            // and cleared in OnDeselectEvent.
            if (!value) { if (isSelected) UICamera.selectedObject = null; }
            else UICamera.selectedObject = SceneObject;
        }
    }

    /// <summary>
    /// In the getter, value is the text property; in the setter it is the new index, clamped to 0
    /// through the text length. While the field is not selected, reading gives the end of the text
    /// and writing does nothing.
    /// </summary>
    public int cursorPosition { get => isSelected ? mSelectionEnd : value.Length; set { if (isSelected) { mSelectionEnd = Math.Clamp(value, 0, mValue.Length); UpdateLabel(); } } }
    public int selectionStart { get => isSelected ? mSelectionStart : value.Length; set { if (isSelected) { mSelectionStart = Math.Clamp(value, 0, mValue.Length); UpdateLabel(); } } }
    public int selectionEnd { get => isSelected ? mSelectionEnd : value.Length; set { if (isSelected) { mSelectionEnd = Math.Clamp(value, 0, mValue.Length); UpdateLabel(); } } }

    /// <summary>The text shown while the field is empty.</summary>
    public string defaultText
    {
        get
        {
            if (mDoInit) Init();
            return mDefaultText ?? "";
        }
        set
        {
            if (mDoInit) Init();
            mDefaultText = value;
            UpdateLabel();
        }
    }

    public Color defaultColor
    {
        get
        {
            if (mDoInit) Init();
            return mDefaultColor;
        }
        set
        {
            mDefaultColor = value;
            // The default colour is visible just while the field is empty and unselected;
            // otherwise the label keeps its present colour.
            if (!isSelected && string.IsNullOrEmpty(mValue) && label is not null) label.color = value;
        }
    }

    /// <summary>The text; setting it raises the change list.</summary>
    public string value
    {
        get
        {
            if (mDoInit) Init();
            return mValue;
        }
        set => Set(value, true);
    }

    /// <summary>Stores the text (cut to the limit), refreshes the label and, with notify, raises the change list.</summary>
    public void Set(string? text, bool notify = true)
    {
        if (mDoInit) Init();
        text ??= "";
        // Done before validation and the cut, so the written pair counts as one character against
        // the limit.
        text = text.Replace("\\b", "\b");
        text = Validate(text);
        if (characterLimit > 0 && text.Length > characterLimit) text = text.Substring(0, characterLimit);
        // Compared after validation, so a rejected change raises nothing: with Integer and "12"
        // stored, setting "12a" ends here.
        if (mValue == text) return;
        mValue = text;
        if (isSelected)
        {
            // A shorter text must not leave the ends beyond it: an end at 8 moves to 5 when the
            // new text has five characters.
            mSelectionStart = Math.Min(mSelectionStart, mValue.Length);
            mSelectionEnd = Math.Min(mSelectionEnd, mValue.Length);
        }
        UpdateLabel();
        if (notify) ExecuteOnChange();
    }

    public void SetInputType(int type) => inputType = (InputType)type;

    /// <summary>Keeps only the characters the validation allows.</summary>
    public string Validate(string val)
    {
        if (string.IsNullOrEmpty(val)) return "";
        var sb = new StringBuilder(val.Length);
        foreach (var ch in val)
        {
            // A character is judged against what has been kept so far, not against the raw input.
            // With Integer, "1-2" becomes "12", because the minus would stand at index 1.
            char c = onValidate is not null ? onValidate(sb.ToString(), sb.Length, ch) : Validate(sb.ToString(), sb.Length, ch);
            if (c != 0) sb.Append(c);
        }
        if (characterLimit > 0 && sb.Length > characterLimit) return sb.ToString(0, characterLimit);
        return sb.ToString();
    }

    /// <summary>
    /// Decides on one character from the text to its left; '\0' tells the caller to leave it out,
    /// and a changed character is stored in place of the typed one.
    /// </summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (validation)
        {
            case Validation.None: return ch;
            case Validation.Integer:
                if (char.IsDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case Validation.Float:
                if (char.IsDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // Accepts the first point and drops later ones, so "1.2.3" becomes "1.23".
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case Validation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case Validation.Username:
                if (char.IsAsciiLetterUpper(ch)) return char.ToLowerInvariant(ch);
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case Validation.Filename:
                return ch is ':' or '/' or '\\' or '<' or '>' or '|' or '^' or '*' or ';' or '"' or '`' or '\t' or '\n' ? '\0' : ch;
            case Validation.Name:
                // Capitalises a letter at the start or after a space and lowers the rest: "john
                // SMITH" becomes "John Smith", and "o'neil" becomes "O'neil" because an apostrophe
                // does not start a new word.
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && pos > 0 && !text.Contains('\'')) return ch;
                return '\0';
        }
        return ch;
    }

    protected void Init()
    {
        if (!mDoInit || label is null) return;
        // Cleared before the call to UpdateLabel below, which would otherwise enter Init again
        // without end.
        mDoInit = false;
        // The text and colour set up on the label become the look of the empty field.
        mDefaultText = label.text;
        mDefaultColor = label.color;
        if (!string.IsNullOrEmpty(mValue)) UpdateLabel();
    }

    protected override void Start()
    {
        if (mDoInit) Init();
        ShowSelectionSprite(isSelected);
        if (!string.IsNullOrEmpty(mValue)) UpdateLabel();
        else if (label is not null && !string.IsNullOrEmpty(mDefaultText)) UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (isSelected) UICamera.selectedObject = null;
        // Run directly as well, so the caret and highlight objects go whether or not the field was
        // selected.
        Cleanup();
    }

    public void OnPress(bool isPressed)
    {
        // Applies to a press on a field that is already selected; gaining the selection is handled
        // in OnSelectEvent.
        if (isPressed && isSelected && label is not null)
        {
            // A press inside the selected field moves the caret there.
            var cam = UICamera.FindCameraForLayer(SceneObject.Layer);
            var world = (cam?.screenToWorld ?? UICamera.DefaultScreenToWorld()).MultiplyPoint(new Vector3(UICamera.lastEventPosition, 0));
            var local = label.Transform.InverseTransformPoint(world);
            int index = label.GetCharacterIndexAtPosition(new Vector2(local.X, local.Y));
            if (index >= 0)
            {
                // Both ends go to the pressed character, which drops the selection. A negative
                // index leaves the caret where it was.
                mSelectionStart = mSelectionEnd = Math.Min(index, mValue.Length);
                UpdateLabel();
            }
        }
    }

    public void OnSelect(bool isSelected)
    {
        if (isSelected) OnSelectEvent();
        else OnDeselectEvent();
    }

    protected void OnSelectEvent()
    {
        // Must come before the label's colour is changed below, or Init would record the active
        // colour as the default one.
        if (mDoInit) Init();
        selection = this;
        ShowSelectionSprite(true);
        if (label is not null) label.color = activeTextColor;
        // With the whole text selected, the first typed character replaces it; otherwise the caret
        // starts at the end.
        mSelectionStart = selectAllTextOnFocus ? 0 : mValue.Length;
        mSelectionEnd = mValue.Length;
        // The result is thrown away, so text typed before this field got the keyboard is not
        // inserted by its next Update.
        ToolkitInput.TakeText();
        UpdateLabel();
    }

    protected void OnDeselectEvent()
    {
        if (mDoInit) Init();
        // The label is written directly because selection may still name this field at this point,
        // and UpdateLabel would then draw the selected look with its caret.
        if (label is not null)
        {
            if (string.IsNullOrEmpty(mValue))
            {
                label.text = mDefaultText ?? "";
                label.color = mDefaultColor;
            }
            else label.text = Shown(mValue);
        }
        // Another field may have taken the selection already, and its claim must not be wiped.
        if (selection == this) selection = null;
        ShowSelectionSprite(false);
        Cleanup();
    }

    /// <summary>Takes the focus away from the field.</summary>
    public void RemoveFocus()
    {
        if (isSelected) UICamera.selectedObject = null;
    }

    protected override void Update()
    {
        if (!isSelected) return;
        string typed = ToolkitInput.TakeText();
        if (typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                // Backspace and Return are handled in OnKey, so their characters are skipped here
                // to avoid acting on them twice.
                if (ch == '\b' || ch == '\n' || ch == '\r') continue;
                if (ch < ' ' && ch != '\t') continue;
                // Characters go in one by one, so the change list is raised for each one that
                // alters the text.
                Insert(ch.ToString());
            }
        }
        if (FrameClock.RealTimeSinceStartup > mNextBlink && mCaret is not null)
        {
            // Toggles the caret about twice a second; one toggle happens per frame at the
            // earliest.
            mNextBlink = FrameClock.RealTimeSinceStartup + 0.5;
            mCaret.Enabled = !mCaret.Enabled;
        }
    }

    public void OnKey(KeyCode key)
    {
        if (!isSelected) return;
        switch (key)
        {
            case KeyCode.Backspace:
                // Inserting empty text over a selection deletes it.
                if (mSelectionStart != mSelectionEnd) Insert("");
                else if (mSelectionEnd > 0)
                {
                    // Selects the character before the caret and deletes it. In "abcd" with the
                    // caret at 3, the range 2 to 3 goes, leaving "abd" with the caret at 2.
                    mSelectionStart = mSelectionEnd - 1;
                    Insert("");
                }
                break;
            case KeyCode.Delete:
                if (mSelectionStart != mSelectionEnd) Insert("");
                else if (mSelectionEnd < mValue.Length)
                {
                    // Selects the character after the caret instead: in "abcd" with the caret at
                    // 1, the range 1 to 2 goes, leaving "acd" with the caret still at 1.
                    mSelectionEnd = mSelectionStart + 1;
                    Insert("");
                }
                break;
            case KeyCode.LeftArrow:
                // Moves the caret end by one and then pulls the other end to it, so an existing
                // selection collapses.
                if (mSelectionEnd > 0) mSelectionEnd--;
                mSelectionStart = mSelectionEnd;
                UpdateLabel();
                break;
            case KeyCode.RightArrow:
                if (mSelectionEnd < mValue.Length) mSelectionEnd++;
                mSelectionStart = mSelectionEnd;
                UpdateLabel();
                break;
            case KeyCode.Home:
                mSelectionStart = mSelectionEnd = 0;
                UpdateLabel();
                break;
            case KeyCode.End:
                mSelectionStart = mSelectionEnd = mValue.Length;
                UpdateLabel();
                break;
            case KeyCode.UpArrow:
            case KeyCode.DownArrow:
                ArrowKey(key);
                break;
            case KeyCode.Return:
                // A line break needs a multi-line label, or no label at all; in other cases Return
                // submits even when NewLine is chosen.
                if (onReturnKey == OnReturnKey.NewLine && (label is null || label.multiLine)) Insert("\n");
                else
                {
                    UICamera.currentScheme = UICamera.ControlScheme.Mouse;
                    // Runs before the focus is dropped, so the submit callbacks still find the
                    // field selected.
                    Submit();
                    UICamera.selectedObject = null;
                }
                break;
            case KeyCode.Escape:
                UICamera.selectedObject = null;
                break;
        }
    }

    /// <summary>Up and down arrow keys: the field's arrow callbacks.</summary>
    partial void ArrowKey(KeyCode key);

    /// <summary>Replaces the selection with the text (or inserts it at the caret).</summary>
    public virtual void Insert(string text)
    {
        // Both parts are read before the selection ends change; whatever lies between them is what
        // gets replaced.
        string left = GetLeftText(), right = GetRightText();
        int rl = right.Length;
        var sb = new StringBuilder(left.Length + right.Length + text.Length);
        sb.Append(left);
        foreach (var c0 in text)
        {
            if (c0 == '\b') continue;
            // The text right of the caret counts too, so new characters cannot push it out. With a
            // limit of 5 and the caret in the middle of "abcd", inserting "xyz" accepts x and
            // stops at 2 + 1 + 2 = 5.
            if (characterLimit > 0 && sb.Length + rl >= characterLimit) break;
            char c = onValidate is not null ? onValidate(sb.ToString(), sb.Length, c0) : validation != Validation.None ? Validate(sb.ToString(), sb.Length, c0) : c0;
            if (c != 0) sb.Append(c);
        }
        // Taken before the right part is appended, which leaves the caret just behind the inserted
        // text.
        mSelectionStart = sb.Length;
        mSelectionEnd = mSelectionStart;
        foreach (var c0 in right)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            sb.Append(c0);
        }
        string result = sb.ToString();
        // Replacing a selection with the same text moves the caret but changes nothing, so the
        // label is redrawn without raising the change list.
        if (result != mValue)
        {
            mValue = result;
            UpdateLabel();
            ExecuteOnChange();
        }
        else UpdateLabel();
    }

    /// <summary>
    /// Takes the lower end whichever way the selection runs. The cut to the text length matters
    /// because Set adjusts the ends just while the field is selected.
    /// </summary>
    protected string GetLeftText() => mValue.Substring(0, Math.Min(Math.Min(mSelectionStart, mSelectionEnd), mValue.Length));
    protected string GetRightText() => mValue.Substring(Math.Min(Math.Max(mSelectionStart, mSelectionEnd), mValue.Length));

    /// <summary>The selected text.</summary>
    public string GetSelection()
    {
        int a = Math.Min(mSelectionStart, mSelectionEnd), b = Math.Max(mSelectionStart, mSelectionEnd);
        return a == b ? "" : mValue.Substring(a, b - a);
    }

    /// <summary>Raises the submit list and stores the value under its saved-as key when set.</summary>
    public void Submit()
    {
        if (!EventDelegate.IsValid(onSubmit)) return;
        // The previous field is put back afterwards, even when a callback throws, so a submit
        // started inside another field's callback leaves current right for the outer one.
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onSubmit); }
        finally { current = prev; }
    }

    protected void ExecuteOnChange()
    {
        if (!EventDelegate.IsValid(onChange)) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
    }

    /// <summary>
    /// The mask has one star per character, so indices into the shown text also fit mValue.
    /// </summary>
    private string Shown(string v) => inputType == InputType.Password ? new string('*', v.Length) : v;

    /// <summary>Shows the text (or the default text) in the label, with caret and selection while selected.</summary>
    public void UpdateLabel()
    {
        if (label is null) return;
        if (mDoInit) Init();
        bool selected = isSelected;
        string text;
        // An empty field shows its default text until it is selected; from then on it is blank
        // with a caret.
        if (string.IsNullOrEmpty(mValue) && !selected)
        {
            label.text = mDefaultText ?? "";
            label.color = mDefaultColor;
            return;
        }
        text = hideInput && selected ? "" : Shown(mValue);
        // MeasureWidth also measures with encoding off; the two must agree or the caret would
        // drift from the drawn text.
        label.supportEncoding = false;
        label.text = text;
        if (selected) UpdateCaret();
        else Cleanup();
    }

    private void UpdateCaret()
    {
        if (label is null) return;
        // The two widgets are made at the first need and live until Cleanup. The depths put the
        // caret in front of the text and the highlight behind it.
        if (mCaret is null)
        {
            mCaret = ToolkitHelpers.AddWidget<UITexture>(label.SceneObject, label.depth + 1);
            mCaret.SceneObject.Name = "Input Caret";
            mCaret.mainTexture = UITexture.WhiteTexture;
            mCaret.pivot = UIWidget.Pivot.BottomLeft;
            mHighlight = ToolkitHelpers.AddWidget<UITexture>(label.SceneObject, label.depth - 1);
            mHighlight.SceneObject.Name = "Input Highlight";
            mHighlight.mainTexture = UITexture.WhiteTexture;
            mHighlight.pivot = UIWidget.Pivot.BottomLeft;
        }
        var d = label.drawingDimensions;
        float lineH = MathF.Max(2f, label.finalFontSize);
        // Caret x: width of the text left of it.
        string shownLeft = Shown(mValue.Substring(0, Math.Min(mSelectionEnd, mValue.Length)));
        float x = MeasureWidth(shownLeft);
        mCaret.color = caretColor;
        // The caret stands at the label's left edge plus the measured width, one line height below
        // d.W, rounded to whole units.
        mCaret.Transform.LocalPosition = new Vector3(MathF.Round(d.X + x), MathF.Round(d.W - lineH), 0);
        mCaret.SetDimensions(2, (int)MathF.Ceiling(lineH));
        int a = Math.Min(mSelectionStart, mSelectionEnd), b = Math.Max(mSelectionStart, mSelectionEnd);
        if (mHighlight is not null)
        {
            if (a == b) mHighlight.alpha = 0f;
            else
            {
                // The highlight runs between the widths of the text before each end: for 1 to 3 in
                // "hello", from the width of "h" to that of "hel". Masked text is measured, as
                // that is what the label draws.
                float x0 = MeasureWidth(Shown(mValue.Substring(0, a))), x1 = MeasureWidth(Shown(mValue.Substring(0, b)));
                mHighlight.color = selectionColor;
                mHighlight.Transform.LocalPosition = new Vector3(MathF.Round(d.X + x0), MathF.Round(d.W - lineH), 0);
                mHighlight.SetDimensions(Math.Max(2, (int)MathF.Ceiling(x1 - x0)), (int)MathF.Ceiling(lineH));
            }
        }
    }

    /// <summary>
    /// Copies the label's font settings into the shared UIText state before measuring, because that
    /// state may still hold another label's values.
    /// </summary>
    private float MeasureWidth(string s)
    {
        if (label is null || s.Length == 0) return 0f;
        UIText.bitmapFont = label.bitmapFont?.dynamicFont is null ? label.bitmapFont : null;
        UIText.dynamicFont = UIText.bitmapFont is null ? (label.trueTypeFont ?? UILabel.defaultFont) : null;
        UIText.fontSize = label.fontSize;
        // Follows a label whose text was shrunk to fit: a size of 20 drawn at 15 gives a scale of
        // 0.75. The lower bound of 1 prevents a division by zero.
        UIText.fontScale = label.finalFontSize / (float)Math.Max(1, label.fontSize);
        UIText.spacingX = label.spacingX;
        UIText.encoding = false;
        return UIText.CalculatePrintedSize(s).X;
    }

    protected void Cleanup()
    {
        if (mCaret is not null) EngineObject.Destroy(mCaret.SceneObject);
        if (mHighlight is not null) EngineObject.Destroy(mHighlight.SceneObject);
        // Cleared so that the next UpdateCaret builds new widgets instead of using destroyed ones.
        mCaret = null;
        mHighlight = null;
    }
}
