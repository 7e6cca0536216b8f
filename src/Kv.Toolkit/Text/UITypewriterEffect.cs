using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Reveals its label's text a character at a time, <see cref="charsPerSecond"/> of them a second,
/// with extra pauses after a sentence's end and a line break, then runs <see cref="onFinished"/>.
/// Markup tags of a label with encoding come whole and do not count as characters. Text set on the
/// label by anyone else while it runs starts the reveal over with that text.
/// </summary>
public class UITypewriterEffect : ScriptBehaviour
{
    /// <summary>The effect whose finish is being announced.</summary>
    public static UITypewriterEffect? current;

    public int charsPerSecond = 20;
    public float delayOnPeriod;
    public float delayOnNewLine;
    public bool ignoreTimeScale = true;
    public readonly List<EventDelegate> onFinished = new();

    private UILabel? mLabel;
    private string mFullText = "";
    private string mShown = "";
    private int mShownOffset = -1; // how much of mFullText mShown holds; -1 until shown
    private int mOffset;
    private float mWait;
    private bool mReset = true;
    private bool mActive;

    /// <summary>Still revealing.</summary>
    public bool isActive => mActive;

    /// <summary>The whole text being revealed.</summary>
    public string fullText => mFullText;

    public void SetOnFinished(EventDelegate.Callback del) => EventDelegate.Set(onFinished, del);
    public void AddOnFinished(EventDelegate.Callback del) => EventDelegate.Add(onFinished, del);
    public void RemoveOnFinished(EventDelegate.Callback del) => EventDelegate.Remove(onFinished, del);

    /// <summary>Starts the reveal over with the label's current text.</summary>
    public void ResetToBeginning()
    {
        if (mActive && !mReset && mLabel is not null) mLabel.text = mFullText;
        mReset = true;
        mActive = true;
    }

    /// <summary>Shows the whole text now and announces the finish (if still revealing).</summary>
    public void Finish()
    {
        if (!mActive) return;
        if (mReset) Begin();
        mOffset = mFullText.Length;
        Show();
        Finished();
    }

    protected override void OnEnable()
    {
        mReset = true;
        mActive = true;
    }

    protected override void Update()
    {
        if (!mActive) return;
        if (mReset) Begin();
        else if (mLabel is null || !mLabel) { mActive = false; return; }
        else if (mLabel.text != mShown)
        {
            mFullText = mLabel.text;
            mOffset = 0;
            mWait = 0f;
            mShownOffset = -1;
        }

        mWait -= ignoreTimeScale ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime;
        float perChar = 1f / Math.Max(1, charsPerSecond);
        while (mOffset < mFullText.Length && mWait <= 0f)
            mWait += perChar + PauseAfter(NextCharacter());
        Show();
        if (mOffset >= mFullText.Length) Finished();
    }

    private void Begin()
    {
        mReset = false;
        mShownOffset = -1;
        mLabel = GetComponent<UILabel>();
        mFullText = mLabel is null ? "" : mLabel.text;
        mOffset = 0;
        mWait = 0f;
        Show();
    }

    /// <summary>Takes the next printed character (and the tags before and after it) into view.</summary>
    private char NextCharacter()
    {
        SkipTags();
        if (mOffset >= mFullText.Length) return '\0';
        char c = mFullText[mOffset++];
        if (char.IsHighSurrogate(c) && mOffset < mFullText.Length && char.IsLowSurrogate(mFullText[mOffset])) mOffset++;
        SkipTags();
        return c;
    }

    private void SkipTags()
    {
        if (mLabel is null || !mLabel.supportEncoding) return;
        bool was = UIText.encoding;
        UIText.encoding = true;
        try
        {
            while (mOffset < mFullText.Length && UIText.ParseSymbol(mFullText, ref mOffset, null)) { }
        }
        finally { UIText.encoding = was; }
    }

    private float PauseAfter(char c)
    {
        if (c == '\n') return delayOnNewLine;
        if (c is '.' or '!' or '?' && (mOffset >= mFullText.Length || char.IsWhiteSpace(mFullText[mOffset]))) return delayOnPeriod;
        return 0f;
    }

    private void Show()
    {
        // Frames between two characters change nothing: no new text, no label rebuild.
        if (mOffset == mShownOffset) return;
        mShownOffset = mOffset;
        mShown = mOffset >= mFullText.Length ? mFullText : mFullText[..mOffset];
        if (mLabel is not null && mLabel) mLabel.text = mShown;
    }

    private void Finished()
    {
        mActive = false;
        var previous = current;
        current = this;
        try { EventDelegate.Execute(onFinished); }
        finally { current = previous; }
    }
}
