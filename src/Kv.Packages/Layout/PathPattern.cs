using System.Text;
using System.Text.RegularExpressions;

namespace Kv.Packages.Layout;

/// <summary>A path pattern of the group configuration: '**' matches any number of folders, '*' any text
/// inside one name, '?' one character; everything else matches itself.</summary>
public sealed class PathPattern
{
    private readonly Regex regex;

    public PathPattern(string pattern)
    {
        Text = pattern;
        var builder = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                var slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                builder.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*') builder.Append("[^/]*");
            else if (c == '?') builder.Append("[^/]");
            else builder.Append(Regex.Escape(c.ToString()));
        }
        builder.Append('$');
        regex = new Regex(builder.ToString(), RegexOptions.CultureInvariant);
    }

    public string Text { get; }

    public bool IsMatch(string path) => regex.IsMatch(path);
}
