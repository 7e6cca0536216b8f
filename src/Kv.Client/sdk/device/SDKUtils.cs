using System.Globalization;

namespace Kv.Client.Sdk;

/// <summary>The SDK facade's device helpers.</summary>
public static class SDKUtils
{
    /// <summary>Replaces the platform's answer (tests, a host setting).</summary>
    public static Func<string>? SystemLanguageSource { get; set; }

    /// <summary>The device language code; on the desktop the two-letter code of the user's culture.</summary>
    public static string GetSystemLanguage() =>
        SystemLanguageSource?.Invoke() ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
}
