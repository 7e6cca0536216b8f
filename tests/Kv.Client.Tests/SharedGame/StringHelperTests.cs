/*
 * Pins the results of the StringHelper text operations, including what they return for null,
 * empty, negative and oversized arguments. Operations that return text run through one table: each
 * row names an operation, and a switch turns that name into the call, supplying the arguments the
 * row can't hold. Tests, parsers, counts and random text are asserted directly in a second test,
 * and a third checks which arguments throw. The tests share no mutable state, so they can run in
 * any order.
 */
using Kv.Client.SharedGame;

namespace Kv.Client.Tests.SharedGame;

public sealed class StringHelperTests
{
    /// <summary>
    /// Each row is a label, the input and the expected result. The label must match an arm of the
    /// switch in the theory below exactly, since it also selects the arguments: "Pad 007" stands
    /// for width 3 and fill '0'. xUnit reads this member by name and needs it public and static. A
    /// null input is a case of its own, and its expected result varies: null for Reverse, "" for
    /// SafeSubstring, two spaces for Pad to width 2.
    /// </summary>
    public static TheoryData<string, string?, string?> TextCases => new()
    {
        { "SafeSubstring -3,2", "abcdef", "ab" },
        { "SafeSubstring 3", "abc", "" },
        { "SafeSubstring absent", null, "" },
        { "SafeSubstring 0 length", "abc", "" },
        { "SafeSubstring past end", "abcdef", "ef" },
        { "ToCamelCase", "HelloWorld", "helloWorld" },
        { "ToCamelCase one", "H", "h" },
        { "ToPascalCase", "hello_world", "Hello_world" },
        { "ToSnakeCase", "helloWorldAgain", "hello_world_again" },
        { "ToKebabCase", "HelloWorld2You", "hello-world2-you" },
        { "Capitalize", "hELLO", "Hello" },
        { "Uncapitalize", "HELLO", "hELLO" },
        { "Reverse absent", null, null },
        { "Trim", " x ", "x" },
        { "Trim chars", "--x-", "x" },
        { "TrimStart chars", "--x-", "x-" },
        { "TrimEnd", " x ", " x" },
        { "RemoveWhitespace", " a b\tc\n", "abc" },
        { "Pad 007", "7", "007" },
        { "Pad absent", null, "  " },
        { "Pad long", "abcd", "abcd" },
        { "Pad right", "ab", "ab.." },
        { "Repeat 3", "ab", "ababab" },
        { "Repeat 0", "ab", "" },
        { "Repeat -1", "ab", "" },
        { "Truncate", "Hello world", "Hello..." },
        { "Truncate fits", "Hello", "Hello" },
        { "InsertAt 10", "abc", "abcX" },
        { "InsertAt -2", "abc", "Xabc" },
        { "InsertAt absent", null, "" },
        { "ExtractNumbers", "a1b22c3", "1223" },
        { "ExtractLetters", "a1b22cé3", "abcé" },
        { "ExtractAlphanumeric", "a-1 b_2!", "a1b2" },
        { "RemoveHtmlTags", "<b>bold</b> <i x='1'>it</i>", "bold it" },
        { "EscapeHtml", "<a href=\"x\">Tom & 'Jerry'</a>", "&lt;a href=&quot;x&quot;&gt;Tom &amp; &#39;Jerry&#39;&lt;/a&gt;" },
        { "UnescapeHtml", "&lt;p&gt; &amp; &quot;q&quot; &#39;", "<p> & \"q\" '" },
        { "ToBase64", "héllo", "aMOpbGxv" },
        { "FromBase64", "aMOp bGxv", "héllo" },
        { "FromBase64 not base64", "***", "" },
        { "FromBase64 ill-formed", "/w==", "\uFFFD" },
        { "GetSimpleHash", "abc", "96354" },
        { "GetSimpleHash empty", "", "" },
        { "ReplaceIgnoreCase", "A.b.a.B", "A-b-a-B" },
        { "ReplaceIgnoreCase case", "Cat cAT cat", "dog dog dog" },
        { "FormatFileSize 1023", "1023", "1023 B" },
        { "FormatFileSize 1536", "1536", "1.5 KB" },
        { "FormatFileSize -5000", "-5000", "-5000 B" },
        { "FormatFileSize 2^60", "1152921504606846976", "1048576 TB" },
        { "Join", "a|b", "a, b" },
        { "Join empty", "", "" },
    };

    /// <summary>
    /// Runs once per row, and the label appears in the test's display name, so a failure shows
    /// which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_operations_give_the_worked_results(string operation, string? input, string? expected)
    {
        // A new row needs an arm here, or the last arm throws with its label. Numbers travel as
        // text, because the table holds only strings: 1536 is parsed with the invariant culture,
        // then 1536 / 1024 gives "1.5 KB", while 2^60 / 2^40 gives 1048576 TB as the largest unit
        // used. "Join empty" ignores its input and passes an empty array, because splitting ""
        // would give one empty element instead of none.
        string? actual = operation switch
        {
            "SafeSubstring -3,2" => StringHelper.SafeSubstring(input, -3, 2),
            "SafeSubstring 3" => StringHelper.SafeSubstring(input, 3),
            "SafeSubstring absent" => StringHelper.SafeSubstring(input, 0),
            "SafeSubstring 0 length" => StringHelper.SafeSubstring(input, 1, 0),
            "SafeSubstring past end" => StringHelper.SafeSubstring(input, 4, 10),
            "ToCamelCase" or "ToCamelCase one" => StringHelper.ToCamelCase(input),
            "ToPascalCase" => StringHelper.ToPascalCase(input),
            "ToSnakeCase" => StringHelper.ToSnakeCase(input),
            "ToKebabCase" => StringHelper.ToKebabCase(input),
            "Capitalize" => StringHelper.Capitalize(input),
            "Uncapitalize" => StringHelper.Uncapitalize(input),
            "Reverse absent" => StringHelper.Reverse(input),
            "Trim" => StringHelper.Trim(input, []),
            "Trim chars" => StringHelper.Trim(input, ['-']),
            "TrimStart chars" => StringHelper.TrimStart(input, ['-']),
            "TrimEnd" => StringHelper.TrimEnd(input),
            "RemoveWhitespace" => StringHelper.RemoveWhitespace(input),
            "Pad 007" => StringHelper.Pad(input, 3, '0'),
            "Pad absent" => StringHelper.Pad(input, 2),
            "Pad long" => StringHelper.Pad(input, 2),
            "Pad right" => StringHelper.Pad(input, 4, '.', padLeft: false),
            "Repeat 3" => StringHelper.Repeat(input, 3),
            "Repeat 0" => StringHelper.Repeat(input, 0),
            "Repeat -1" => StringHelper.Repeat(input, -1),
            "Truncate" => StringHelper.Truncate(input, 8),
            "Truncate fits" => StringHelper.Truncate(input, 5),
            "InsertAt 10" => StringHelper.InsertAt(input, 10, "X"),
            "InsertAt -2" => StringHelper.InsertAt(input, -2, "X"),
            "InsertAt absent" => StringHelper.InsertAt(input, 0, null),
            "ExtractNumbers" => StringHelper.ExtractNumbers(input),
            "ExtractLetters" => StringHelper.ExtractLetters(input),
            "ExtractAlphanumeric" => StringHelper.ExtractAlphanumeric(input),
            "RemoveHtmlTags" => StringHelper.RemoveHtmlTags(input),
            "EscapeHtml" => StringHelper.EscapeHtml(input),
            "UnescapeHtml" => StringHelper.UnescapeHtml(input),
            "ToBase64" => StringHelper.ToBase64(input),
            "FromBase64" or "FromBase64 not base64" or "FromBase64 ill-formed" => StringHelper.FromBase64(input),
            "GetSimpleHash" or "GetSimpleHash empty" => StringHelper.GetSimpleHash(input),
            "ReplaceIgnoreCase" => StringHelper.ReplaceIgnoreCase(input, ".", "-"),
            "ReplaceIgnoreCase case" => StringHelper.ReplaceIgnoreCase(input, "CAT", "dog"),
            "FormatFileSize 1023" or "FormatFileSize 1536" or "FormatFileSize -5000" or "FormatFileSize 2^60" =>
                StringHelper.FormatFileSize(long.Parse(input!, System.Globalization.CultureInfo.InvariantCulture)),
            "Join" => StringHelper.Join(input!.Split('|')),
            "Join empty" => StringHelper.Join(Array.Empty<string>()),
            _ => throw new ArgumentException(operation),
        };
        // The comparison is ordinal and tells null from "", so a helper that swaps one for the
        // other fails here.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Groups the operations whose results are not a single string, or whose input can't be written
    /// as a table row.
    /// </summary>
    [Fact]
    public void Tests_parsing_and_counting_follow_their_guards()
    {
        // An empty search text counts as not found, unlike string.Contains, which returns true for
        // it.
        Assert.False(StringHelper.ContainsIgnoreCase("abc", ""));
        Assert.True(StringHelper.ContainsIgnoreCase("aBc", "BC"));
        Assert.True(StringHelper.StartsWithIgnoreCase("Hello", "hE"));
        Assert.True(StringHelper.EndsWithIgnoreCase("Hello", "LO"));
        Assert.False(StringHelper.EndsWithIgnoreCase(null, "LO"));
        // Pieces are trimmed before empty ones are dropped: " a ", " " and "b " become "a" and
        // "b". With no separators given, as in the next assertion, the text splits on white space.
        Assert.Equal(["a", "b"], StringHelper.SplitAndTrim(" a , ,b ", [',']));
        Assert.Equal(["a", "b"], StringHelper.SplitAndTrim(" a \t b "));
        Assert.Empty(StringHelper.SplitAndTrim(null));
        // A null element keeps its place as empty text between two separators instead of being
        // skipped.
        Assert.Equal("a; ; c", StringHelper.Join(new[] { "a", null, "c" }, "; "));
        Assert.Equal("x, y", StringHelper.Join(new List<string?> { "x", "y" }));

        Assert.True(StringHelper.IsValidEmail("Someone@Example.com"));
        Assert.False(StringHelper.IsValidEmail("someone@example"));
        Assert.False(StringHelper.IsValidEmail("a b@example.com"));
        Assert.True(StringHelper.IsValidUrl("HTTPS://example.com/x"));
        Assert.False(StringHelper.IsValidUrl("ftp://example.com"));
        // On Unix, .NET parses a rooted path as an absolute file URI, so being absolute is not
        // enough: the scheme has to be http or https.
        Assert.False(StringHelper.IsValidUrl("/etc/passwd"));

        Assert.True(StringHelper.IsInteger(" 42 "));
        // One more than int.MaxValue: digits alone don't make an integer, the value must also fit
        // in 32 bits.
        Assert.False(StringHelper.IsInteger("2147483648"));
        Assert.True(StringHelper.IsNumeric("1,234.5e3"));
        Assert.False(StringHelper.IsNumeric("12x"));
        Assert.Equal(5, StringHelper.ToIntSafe("12x", 5));
        Assert.Equal(0, StringHelper.ToIntSafe(null));
        Assert.Equal(-2.5f, StringHelper.ToFloatSafe(" -2.5 "));
        Assert.Equal(7d, StringHelper.ToDoubleSafe("x", 7d));
        Assert.True(StringHelper.ToBoolSafe("  YES "));
        // A recognised word such as "off" beats the default of true. Only text that is not
        // recognised, such as "maybe", falls back to the default.
        Assert.False(StringHelper.ToBoolSafe("off", true));
        Assert.True(StringHelper.ToBoolSafe("maybe", true));
        Assert.False(StringHelper.ToBoolSafe(null));

        // Null counts as empty text. Two empty texts are identical and score 1, while one empty
        // text against a non-empty one scores 0.
        Assert.Equal(1f, StringHelper.Similarity(null, ""));
        Assert.Equal(0f, StringHelper.Similarity("abc", null));
        // The score is 1 - edits / longer length. Turning "flaw" into "lawn" takes two edits,
        // dropping f and adding n, so 1 - 2/4 = 0.5. For "kitten" and "sitting" it is three edits
        // over seven characters.
        Assert.Equal(0.5f, StringHelper.Similarity("flaw", "lawn"));
        Assert.Equal(1f, StringHelper.Similarity("same", "same"));
        Assert.Equal(1f - 3f / 7f, StringHelper.Similarity("kitten", "sitting"));

        Assert.Equal(["one", "two", "three"], StringHelper.ToWords("  one two\n three "));
        Assert.Equal(["Hi there.", "Is it?", "Yes!"], StringHelper.ToSentences("Hi there.  Is it? Yes!  "));
        Assert.Equal(0, StringHelper.WordCount("   "));
        Assert.Equal(3, StringHelper.WordCount("a b  c"));
        // The text has 11 characters; leaving out the comma, the space and the line break gives 8.
        Assert.Equal(8, StringHelper.CharacterCount("1,234 56\nab"));
        // Reversal works on UTF-16 code units, so the two halves of the surrogate pair come out in
        // swapped order.
        Assert.Equal("b\uDE00\uD83Da", StringHelper.Reverse("a\uD83D\uDE00b"));
        Assert.True(StringHelper.IsPalindrome(null));
        Assert.True(StringHelper.IsPalindrome("Never odd or even"));
        Assert.False(StringHelper.IsPalindrome("abca"));
        Assert.Equal(0, StringHelper.GetHashCode(""));
        // .NET randomises string hash codes per process, so the expected value is computed here
        // and can't be a constant.
        Assert.Equal("hello".GetHashCode(), StringHelper.GetHashCode("hello"));
        // The minus sign must survive: Math.Abs would throw on int.MinValue.
        Assert.Equal("-2147483648", StringHelper.GetSimpleHash(WrapsToMinimum()));
        Assert.Equal("00:01:05", StringHelper.FormatTimeSpan(TimeSpan.FromSeconds(65)));
        Assert.Equal("2.03:00:00", StringHelper.FormatTimeSpan(TimeSpan.FromHours(51)));
        Assert.Equal("-00:00:10", StringHelper.FormatTimeSpan(TimeSpan.FromSeconds(-10)));

        Assert.Equal("", StringHelper.Random(0));
        // The output is random, so the patterns check only its length and alphabet. With both
        // character sets switched off, as in the last case, letters and digits are still used.
        Assert.Matches("^[0-9]{12}$", StringHelper.Random(12, includeLetters: false));
        Assert.Matches("^[a-zA-Z]{12}$", StringHelper.Random(12, includeNumbers: false));
        Assert.Matches("^[a-zA-Z0-9]{40}$", StringHelper.Random(40, false, false));
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type only, so a derived or more general exception
    /// would fail these checks.
    /// </summary>
    [Fact]
    public void Argument_errors_reach_the_caller()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Pad("a", -1));
        Assert.Throws<ArgumentNullException>(() => StringHelper.Truncate("Hello world", 5, null!));
        // A limit of 2 has no room for the default three-character suffix, which counts towards
        // the length: a limit of 8 keeps five characters of text.
        Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Truncate("Hello world", 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Random(-1));
        // 4 × 1,073,741,823 is 4,294,967,292 characters, more than an int can count.
        Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Repeat("abcd", int.MaxValue / 2));
    }

    // 2^31 written in base 31, one code unit per digit: the hash reaches exactly 2^31, which wraps to -2^31.
    private static string WrapsToMinimum()
    {
        var digits = new List<char>();
        // The lowest digit comes out first, so each one is inserted at the front. The long literal
        // matters: 1 << 31 as an int is negative and the loop would never run. The result has
        // seven digits, the first being 2.
        for (long value = 1L << 31; value > 0; value /= 31) digits.Insert(0, (char)(value % 31));
        return new string(digits.ToArray());
    }
}
