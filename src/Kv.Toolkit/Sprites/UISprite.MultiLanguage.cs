using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A sprite that shows the sprite name of the player's language when a screen is localized.</summary>
public partial class UISprite
{
    /// <summary>The player's language code; the app sets it (the toolkit does not know the setting).</summary>
    public static Func<string>? PlayerLanguage;

    [TemplateField] protected bool mIsMulitLanguage;
    [TemplateField] protected string[] mMulitLanguageList = { "", "", "" };
    [TemplateField] protected string[] mCommonSupLang = Array.Empty<string>();
    [TemplateField] protected bool mIsMulitLanguageSnap;

    public bool isMulitLanguage
    {
        get => mIsMulitLanguage;
        set
        {
            if (mIsMulitLanguage != value) mIsMulitLanguage = value;
        }
    }

    public string[] mulitLanguageList => mMulitLanguageList;
    public string[] commonSupLang => mCommonSupLang;

    public bool isMulitLanguageSnap { get => mIsMulitLanguageSnap; set => mIsMulitLanguageSnap = value; }

    /// <summary>Switches to the sprite name listed for the player's language, when one is listed.</summary>
    public void ApplyLanguageSprite()
    {
        var code = PlayerLanguage?.Invoke();
        if (code is null) return;
        int k = Array.IndexOf(mCommonSupLang, code);
        if (k < 0 || k >= mMulitLanguageList.Length || string.IsNullOrEmpty(mMulitLanguageList[k])) return;
        spriteName = mMulitLanguageList[k];
        if (mIsMulitLanguageSnap) MakePixelPerfect();
    }
}
