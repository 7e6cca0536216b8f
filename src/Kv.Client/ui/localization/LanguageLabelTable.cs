/*
 * Parses label text into sections of key and value pairs. A line starting with "#" opens a
 * section, the lines after it fill it, and a line that is empty or has no "=" closes it. Lines
 * outside a section are skipped. LocalizationManager caches the resulting table per language and
 * looks sections up by template path.
 */
using System.Text.RegularExpressions;

namespace Kv.Client.Ui;

/// <summary>One parsed label file: per UI template (section path) the texts of its label objects.</summary>
public sealed partial class LanguageLabelTable
{
    public const string LineSeparator = "\r\n";
    public const string SecondLineSeparator = "\n";
    public const string SectionMarker = "#";
    public const string SectionDropText = ".tpl";
    public const string SectionReplacement = "";
    public const string EntrySeparator = "=";
    /// <summary>
    /// The key ends at the first "=" and loses its outer spaces; the value keeps everything after
    /// it. "Title = a=b" gives key "Title" and value " a=b".
    /// </summary>
    public const string EntryPattern = @"^\s*(?<key>[^=]+?)\s*=(?<value>.*)$";

    public LanguageLabelTable(string language) => Language = language;

    public string Language { get; }

    public Dictionary<string, Dictionary<string, string>> Sections { get; } = new(StringComparer.Ordinal);

    [GeneratedRegex(EntryPattern)]
    private static partial Regex Entry();

    /// <summary>Parses a label file; a section path or a key given twice in one section fails.</summary>
    public static LanguageLabelTable Parse(string language, string? text)
    {
        var table = new LanguageLabelTable(language);
        if (string.IsNullOrEmpty(text))
            return table;
        var lines = text.Split(LineSeparator);
        // A single piece means no CRLF was found, so the text is split at plain line feeds.
        if (lines.Length == 1)
            lines = text.Split(SecondLineSeparator);
        Dictionary<string, string>? section = null;
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith(SectionMarker, StringComparison.Ordinal))
            {
                // "# ui/Login.tpl" becomes "ui/Login", the extensionless form that lookups use.
                var path = line.Replace(SectionMarker, SectionReplacement, StringComparison.Ordinal)
                    .Replace(SectionDropText, SectionReplacement, StringComparison.Ordinal).Trim();
                section = new Dictionary<string, string>(StringComparer.Ordinal);
                if (!table.Sections.TryAdd(path, section))
                    throw new FormatException($"label file {language}: section '{path}' appears twice");
                continue;
            }
            if (section is null)
                continue;
            if (line.Length == 0 || !line.Contains(EntrySeparator, StringComparison.Ordinal))
            {
                section = null;
                continue;
            }
            var match = Entry().Match(line);
            if (!match.Success)
                continue;
            var key = match.Groups["key"].Value;
            // Turns a written \n into a real line break; a malformed escape throws.
            var value = Regex.Unescape(match.Groups["value"].Value);
            if (!section.TryAdd(key, value))
                throw new FormatException($"label file {language}: key '{key}' appears twice in one section");
        }
        return table;
    }
}
