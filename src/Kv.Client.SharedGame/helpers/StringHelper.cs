/*
 * Shapes, tests, parses and compares text for callers that may hold null. Null or empty input
 * mostly leaves early: methods with a nullable result hand it back, and others answer with an
 * empty text, zero, false or the caller's default. Patterns and word tables are built once and
 * only read afterwards. Larger operations rest on smaller ones, as when IsPalindrome uses
 * RemoveWhitespace and Reverse, WordCount uses ToWords, and Similarity uses LevenshteinDistance.
 * Lengths and positions count UTF-16 units.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kv.Client.SharedGame;

/// <summary>
/// Text operations that tolerate an absent text. Case mapping and number parsing follow the current
/// culture; comparisons are ordinal.
/// </summary>
public static class StringHelper
{
    private const string RemovalText = "";
    private const string SnakeReplacement = "_$1";
    private const string KebabReplacement = "-$1";
    private const string EmailPattern = @"^[^@\s]+@[^@\s]+\.[^@\s]+$";
    private const string DigitSet = "0123456789";
    private const string LetterSet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string FallbackSet = LetterSet + DigitSet;
    private const string SizeFormat = "{0:0.##} {1}";

    private static readonly Regex WhiteSpace = new(@"\s+", RegexOptions.CultureInvariant);
    /// <summary>
    /// Matches a capital that follows a lower-case letter or a digit, and the lookbehind leaves
    /// that earlier character in place. "userID2Name" becomes "user_id2_name" in snake case, while
    /// "HTTPServer" has no such boundary and becomes "httpserver".
    /// </summary>
    private static readonly Regex CaseBoundary = new(@"(?<=[\p{Ll}\p{Nd}])(\p{Lu})");
    /// <summary>
    /// Only ASCII digits survive this pattern and NonLetterOrDigit, whereas letters of any script
    /// are kept by the two letter patterns.
    /// </summary>
    private static readonly Regex NonDigit = new(@"[^0-9]");
    private static readonly Regex NonLetter = new(@"[^\p{L}]");
    private static readonly Regex NonLetterOrDigit = new(@"[^\p{L}0-9]");
    /// <summary>
    /// Takes everything from a "&lt;" to the next "&gt;", whether or not it is markup: "a &lt; b
    /// &gt; c" loses the part around b.
    /// </summary>
    private static readonly Regex Tag = new(@"<[^>]*>");
    /// <summary>
    /// The lookbehind consumes only the white space, so each sentence keeps its closing mark.
    /// </summary>
    private static readonly Regex SentenceBoundary = new(@"(?<=[.!?])\s+");

    /// <summary>
    /// Entries must be lower case, because ToBoolSafe lowers its input before searching both
    /// tables.
    /// </summary>
    private static readonly string[] TrueWords = ["true", "yes", "1", "on"];
    private static readonly string[] FalseWords = ["false", "no", "0", "off"];

    // Ampersand first, so the entities written by later pairs are not escaped again.
    private static readonly (string Character, string Entity)[] HtmlPairs =
        [("&", "&amp;"), ("<", "&lt;"), (">", "&gt;"), ("\"", "&quot;"), ("'", "&#39;")];

    // The first is the group separator of NumberExtension.Print.
    private static readonly string[] NotCounted = [NumberExtension.GroupSeparator, " ", "\n"];

    /// <summary>
    /// The index equals the number of divisions by 1024 made in FormatFileSize, so the order
    /// matters.
    /// </summary>
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB"];

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    public static bool IsNullOrWhiteSpace(string? str) => string.IsNullOrWhiteSpace(str);

    /// <summary>
    /// A negative length means the rest of the text. Out-of-range values are cut to fit: "hello"
    /// from 3 for 10 gives "lo". A negative start becomes 0 without shortening the length, so -2
    /// for 3 gives "hel".
    /// </summary>
    public static string SafeSubstring(string? str, int startIndex, int length = -1)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        int start = Math.Max(0, startIndex);
        if (start >= str.Length) return string.Empty;
        int available = str.Length - start;
        return length < 0 ? str.Substring(start) : str.Substring(start, Math.Min(length, available));
    }

    public static string? RemoveWhitespace(string? str) =>
        string.IsNullOrEmpty(str) ? str : WhiteSpace.Replace(str, RemovalText);

    public static string? ToCamelCase(string? str) => WithFirst(str, upper: false);

    public static string? ToPascalCase(string? str) => WithFirst(str, upper: true);

    public static string? ToSnakeCase(string? str) =>
        string.IsNullOrEmpty(str) ? str : CaseBoundary.Replace(str, SnakeReplacement).ToLower(CultureInfo.CurrentCulture);

    public static string? ToKebabCase(string? str) =>
        string.IsNullOrEmpty(str) ? str : CaseBoundary.Replace(str, KebabReplacement).ToLower(CultureInfo.CurrentCulture);

    /// <summary>
    /// Lowers the remainder, which ToPascalCase leaves alone: "hELLO" becomes "Hello" here and
    /// "HELLO" there.
    /// </summary>
    public static string? Capitalize(string? str) =>
        string.IsNullOrEmpty(str) ? str : char.ToUpper(str[0], CultureInfo.CurrentCulture) + str.Substring(1).ToLower(CultureInfo.CurrentCulture);

    public static string? Uncapitalize(string? str) =>
        string.IsNullOrEmpty(str) ? str : char.ToLower(str[0], CultureInfo.CurrentCulture) + str.Substring(1);

    public static string? Reverse(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var units = str.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }

    /// <summary>
    /// An empty value is never found, unlike string.Contains, which finds it in every text. The
    /// prefix and suffix tests below keep the same rule.
    /// </summary>
    public static bool ContainsIgnoreCase(string? str, string? value) =>
        !string.IsNullOrEmpty(str) && !string.IsNullOrEmpty(value) && str.Contains(value, StringComparison.OrdinalIgnoreCase);

    public static bool StartsWithIgnoreCase(string? str, string? value) =>
        !string.IsNullOrEmpty(str) && !string.IsNullOrEmpty(value) && str.StartsWith(value, StringComparison.OrdinalIgnoreCase);

    public static bool EndsWithIgnoreCase(string? str, string? value) =>
        !string.IsNullOrEmpty(str) && !string.IsNullOrEmpty(value) && str.EndsWith(value, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A null or empty set of characters means white space, here and in the two one-sided versions.
    /// </summary>
    public static string? Trim(string? str, char[]? trimChars = null) =>
        string.IsNullOrEmpty(str) ? str : trimChars is { Length: > 0 } ? str.Trim(trimChars) : str.Trim();

    public static string? TrimStart(string? str, char[]? trimChars = null) =>
        string.IsNullOrEmpty(str) ? str : trimChars is { Length: > 0 } ? str.TrimStart(trimChars) : str.TrimStart();

    public static string? TrimEnd(string? str, char[]? trimChars = null) =>
        string.IsNullOrEmpty(str) ? str : trimChars is { Length: > 0 } ? str.TrimEnd(trimChars) : str.TrimEnd();

    /// <summary>
    /// Null is padded like an empty text, so a width of 3 gives three padding characters. Text
    /// already wider than totalWidth is not cut.
    /// </summary>
    public static string Pad(string? str, int totalWidth, char paddingChar = ' ', bool padLeft = true)
    {
        str ??= string.Empty;
        return padLeft ? str.PadLeft(totalWidth, paddingChar) : str.PadRight(totalWidth, paddingChar);
    }

    public static string Repeat(string? str, int count)
    {
        if (count < 1 || string.IsNullOrEmpty(str)) return string.Empty;
        if (count == 1) return str;
        // Multiplied as long, since an int product could wrap past the check: 70,000 copies of
        // 70,000 characters make 4.9 billion.
        long total = (long)count * str.Length;
        if (total > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(count), "the repeated text would be longer than the largest text");
        var sb = new StringBuilder((int)total);
        for (int i = 0; i < count; i++) sb.Append(str);
        return sb.ToString();
    }

    public static string[] SplitAndTrim(string? str, char[]? separators = null)
    {
        if (string.IsNullOrEmpty(str)) return [];
        // Passing null makes Split break at white space.
        var pieces = str.Split(separators is { Length: > 0 } ? separators : null, StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(pieces.Length);
        foreach (var piece in pieces)
        {
            var trimmed = piece.Trim();
            // RemoveEmptyEntries drops only pieces of zero length, so a blank piece has to be
            // dropped after trimming: " a, ,b" split at commas gives "a" and "b".
            if (trimmed.Length > 0) kept.Add(trimmed);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Null elements stay as empty places: "a", null, "b" gives "a, , b".
    /// </summary>
    public static string Join(string?[]? array, string? separator = ", ") =>
        array is null || array.Length == 0 ? string.Empty : string.Join(separator ?? string.Empty, array);

    public static string Join(List<string?>? list, string? separator = ", ") =>
        list is null || list.Count == 0 ? string.Empty : string.Join(separator ?? string.Empty, list);

    public static bool IsValidEmail(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        try
        {
            return new Regex(EmailPattern, RegexOptions.IgnoreCase).IsMatch(str);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool IsValidUrl(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        try
        {
            // Uri lowers the scheme while parsing, so an upper-case one passes these ordinal
            // comparisons too.
            return Uri.TryCreate(str, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https");
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool IsNumeric(string? str) =>
        !string.IsNullOrEmpty(str) && double.TryParse(str, FloatStyle, CultureInfo.CurrentCulture, out _);

    public static bool IsInteger(string? str) =>
        !string.IsNullOrEmpty(str) && int.TryParse(str, NumberStyles.Integer, CultureInfo.CurrentCulture, out _);

    /// <summary>
    /// Text beyond the int range also gives the default, for example "3000000000".
    /// </summary>
    public static int ToIntSafe(string? str, int defaultValue = 0) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : defaultValue;

    public static float ToFloatSafe(string? str, float defaultValue = 0f) =>
        float.TryParse(str, FloatStyle, CultureInfo.CurrentCulture, out float value) ? value : defaultValue;

    public static double ToDoubleSafe(string? str, double defaultValue = 0d) =>
        double.TryParse(str, FloatStyle, CultureInfo.CurrentCulture, out double value) ? value : defaultValue;

    public static bool ToBoolSafe(string? str, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(str)) return defaultValue;
        var t = str.Trim().ToLower(CultureInfo.CurrentCulture);
        if (Array.IndexOf(TrueWords, t) >= 0) return true;
        if (Array.IndexOf(FalseWords, t) >= 0) return false;
        // Words in neither table, such as "2" or "maybe", give the default and not false.
        return defaultValue;
    }

    public static string ExtractNumbers(string? str) => string.IsNullOrEmpty(str) ? string.Empty : NonDigit.Replace(str, RemovalText);

    public static string ExtractLetters(string? str) => string.IsNullOrEmpty(str) ? string.Empty : NonLetter.Replace(str, RemovalText);

    public static string ExtractAlphanumeric(string? str) => string.IsNullOrEmpty(str) ? string.Empty : NonLetterOrDigit.Replace(str, RemovalText);

    public static string? RemoveHtmlTags(string? str) => string.IsNullOrEmpty(str) ? str : Tag.Replace(str, string.Empty);

    public static string? EscapeHtml(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        foreach (var (character, entity) in HtmlPairs) str = str.Replace(character, entity, StringComparison.Ordinal);
        return str;
    }

    public static string? UnescapeHtml(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        foreach (var (character, entity) in HtmlPairs) str = str.Replace(entity, character, StringComparison.Ordinal);
        return str;
    }

    public static string ToBase64(string? str) =>
        string.IsNullOrEmpty(str) ? string.Empty : Convert.ToBase64String(Encoding.UTF8.GetBytes(str));

    /// <summary>
    /// Malformed Base64 gives an empty text, which a caller cannot tell from an encoded empty one.
    /// </summary>
    public static string FromBase64(string? str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(str));
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// .NET seeds string hashes per process, so this value must not be stored or compared between
    /// runs. GetSimpleHash gives the same result in each run.
    /// </summary>
    public static int GetHashCode(string? str) => string.IsNullOrEmpty(str) ? 0 : str.GetHashCode();

    public static string GetSimpleHash(string? str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        int h = 0;
        unchecked
        {
            // Each step multiplies by 31 and adds the character code: "ab" gives 97 * 31 + 98 =
            // 3105. Long texts overflow, and unchecked lets them wrap even where the build checks
            // arithmetic.
            foreach (char c in str) h = h * 31 + c;
            if (h < 0) h = -h;
        }
        return h.ToString(CultureInfo.InvariantCulture);
    }

    public static string? Truncate(string? str, int maxLength, string suffix = "...")
    {
        if (string.IsNullOrEmpty(str) || str.Length <= maxLength) return str;
        ArgumentNullException.ThrowIfNull(suffix);
        // The suffix counts towards maxLength: "abcdefgh" cut to 5 gives "ab...". When text is
        // cut, maxLength must be at least the suffix length, or Substring throws.
        return str.Substring(0, maxLength - suffix.Length) + suffix;
    }

    public static string InsertAt(string? str, int index, string? value)
    {
        if (string.IsNullOrEmpty(str)) return value ?? string.Empty;
        // A negative index inserts at the front and one past the end appends.
        return str.Insert(Math.Clamp(index, 0, str.Length), value ?? string.Empty);
    }

    public static string? ReplaceIgnoreCase(string? str, string? oldValue, string? newValue)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(oldValue)) return str;
        // Escaping makes oldValue match literally, so "a.b" does not match "axb".
        return Regex.Replace(str, Regex.Escape(oldValue), newValue ?? string.Empty, RegexOptions.IgnoreCase);
    }

    public static float Similarity(string? str1, string? str2)
    {
        bool empty1 = string.IsNullOrEmpty(str1), empty2 = string.IsNullOrEmpty(str2);
        if (empty1 && empty2) return 1f;
        if (empty1 || empty2) return 0f;
        if (string.Equals(str1, str2, StringComparison.Ordinal)) return 1f;
        int distance = LevenshteinDistance(str1!, str2!);
        // The distance is at most the longer length, so the result stays within 0 and 1. "kitten"
        // and "sitting" are 3 edits apart over 7 characters, giving about 0.571.
        return 1f - (float)distance / Math.Max(str1!.Length, str2!.Length);
    }

    public static string[] ToWords(string? str)
    {
        if (string.IsNullOrEmpty(str)) return [];
        // White space at either end makes Split return an empty piece there, which the filter
        // removes.
        return WhiteSpace.Split(str).Where(p => p.Length > 0).ToArray();
    }

    public static string[] ToSentences(string? str)
    {
        if (string.IsNullOrEmpty(str)) return [];
        // A mark ends a sentence only when white space follows: "3.5" stays whole, but "Dr. Who"
        // becomes two.
        return SentenceBoundary.Split(str).Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => p.Trim()).ToArray();
    }

    public static int WordCount(string? str) => string.IsNullOrWhiteSpace(str) ? 0 : ToWords(str).Length;

    public static int CharacterCount(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        // Commas, spaces and line feeds are left out, while tabs and carriage returns still count:
        // "1,234 a" gives 5.
        foreach (var text in NotCounted) str = str.Replace(text, RemovalText, StringComparison.Ordinal);
        return str.Length;
    }

    public static bool IsPalindrome(string? str)
    {
        if (string.IsNullOrEmpty(str)) return true;
        var t = RemoveWhitespace(str)!.ToLower(CultureInfo.CurrentCulture);
        return string.Equals(t, Reverse(t), StringComparison.Ordinal);
    }

    public static string Random(int length, bool includeNumbers = true, bool includeLetters = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        string alphabet = (includeNumbers ? DigitSet : "") + (includeLetters ? LetterSet : "");
        // With both flags off the alphabet would be empty and the indexing below would throw, so
        // letters and digits are used.
        if (alphabet.Length == 0) alphabet = FallbackSet;
        // A separate generator leaves the sequence of SharedRandom, which RandomHelper draws from,
        // where it was.
        var generator = new System.Random();
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(alphabet[generator.Next(alphabet.Length)]);
        return sb.ToString();
    }

    public static string FormatFileSize(long bytes)
    {
        double x = bytes;
        int i = 0;
        // Values below 1024, negative ones included, stay in bytes: 1536 gives 1.5 KB, but -2048
        // stays -2048 B.
        if (bytes >= 1024)
        {
            do
            {
                // Stops at the last unit, so 2048 TB is shown as such and the index stays inside
                // Units.
                if (i == Units.Length - 1) break;
                x /= 1024;
                i++;
            }
            while (x >= 1024);
        }
        return string.Format(CultureInfo.CurrentCulture, SizeFormat, x, Units[i]);
    }

    /// <summary>The span as [-][d.]hh:mm:ss, days shown only when there are any.</summary>
    public static string FormatTimeSpan(TimeSpan timeSpan)
    {
        // The absolute value lets long negative spans show their days as well.
        string format = Math.Abs(timeSpan.TotalDays) >= 1 ? @"d\.hh\:mm\:ss" : @"hh\:mm\:ss";
        string text = timeSpan.ToString(format, CultureInfo.InvariantCulture);
        // Custom TimeSpan formats leave out the sign, so it is added by hand: minus 26.5 hours
        // gives "-1.02:30:00".
        return timeSpan < TimeSpan.Zero ? "-" + text : text;
    }

    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// Changes the first character only and does not join words: "my name" becomes "My name" in
    /// Pascal case.
    /// </summary>
    private static string? WithFirst(string? str, bool upper)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var culture = CultureInfo.CurrentCulture;
        if (str.Length == 1) return upper ? str.ToUpper(culture) : str.ToLower(culture);
        return (upper ? char.ToUpper(str[0], culture) : char.ToLower(str[0], culture)) + str.Substring(1);
    }

    private static int LevenshteinDistance(string s, string t)
    {
        int n = s.Length, m = t.Length;
        // Cell [i, j] holds the fewest edits that turn the first i characters of s into the first
        // j of t. The table grows with the product of the lengths: two texts of 1,000 characters
        // take about 4 MB.
        var d = new int[n + 1, m + 1];
        if (n == 0) return m;
        if (m == 0) return n;
        // Reaching an empty text takes i deletions, and starting from one takes j insertions;
        // these edges must be filled before the main loop reads them.
        for (int i = 0; i <= n; i++) d[i, 0] = i;
        for (int j = 0; j <= m; j++) d[0, j] = j;
        for (int i = 1; i <= n; i++)
        {
            for (int j = 1; j <= m; j++)
            {
                int cost = s[i - 1] == t[j - 1] ? 0 : 1;
                // Takes the cheapest of a deletion, an insertion, and a substitution that is free
                // when the characters match. The three cells read are already final in this loop
                // order; "cat" to "cut" ends at 1.
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
            }
        }
        return d[n, m];
    }
}
