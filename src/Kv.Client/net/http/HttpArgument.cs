using System.Globalization;
using System.Text;

namespace Kv.Client.Net;

/// <summary>One request as the scripts describe it: command id, URL parts and text arguments in insertion order.</summary>
public sealed class HttpArgument
{
    public string CommandId;
    public readonly OrderedDictionary<string, string> Arguments = new(StringComparer.Ordinal);
    public string Scheme = HttpTexts.DefaultScheme;
    public string Host;
    public int Port = 80;
    public string Path;

    public HttpArgument(string cmd, string host, string path)
    {
        CommandId = cmd;
        Host = host;
        Path = path;
    }

    public HttpArgument(string cmd, string host, int port, string path)
        : this(cmd, host, path)
    {
        Port = port;
    }

    public HttpArgument(string cmd, string scheme, string host, int port, string path)
        : this(cmd, host, port, path)
    {
        Scheme = scheme;
    }

    /// <summary>Adds the pair; a key added twice throws.</summary>
    public void addArgument(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Arguments.Add(key, value ?? string.Empty);
    }

    /// <summary>Adds the number's general text form, written with the invariant culture.</summary>
    public void addArgument(string key, float value) =>
        addArgument(key, value.ToString(CultureInfo.InvariantCulture));

    public void addArgument(string key, int value) =>
        addArgument(key, value.ToString(CultureInfo.InvariantCulture));

    public string GetCommandId() => CommandId;

    public OrderedDictionary<string, string> GetArguments() => Arguments;

    /// <summary>Scheme, host, decimal port and path.</summary>
    public string GetUrl()
    {
        var host = Host.Contains(':') && !Host.StartsWith('[') ? "[" + Host + "]" : Host;
        return string.Concat(Scheme, HttpTexts.SchemeSeparator, host, HttpTexts.PortSeparator,
            Port.ToString(CultureInfo.InvariantCulture), HttpTexts.PathSeparator,
            (Path ?? string.Empty).TrimStart('/'));
    }

    /// <summary>The pairs as key=value joined by the pair separator, keys and values escaped.</summary>
    public string GetPairsText()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in Arguments)
        {
            if (text.Length > 0)
                text.Append(HttpTexts.PairSeparator);
            text.Append(Uri.EscapeDataString(key)).Append(HttpTexts.KeyValueSeparator)
                .Append(Uri.EscapeDataString(value));
        }
        return text.ToString();
    }

    /// <summary>The GET address: the URL, the query separator and the pairs (the separator even with none).</summary>
    public string GetQueryUrl() => GetUrl() + HttpTexts.QuerySeparator + GetPairsText();

    /// <summary>The blocking POST body: the pairs through the two fixed formats, escaped.</summary>
    public string GetFormattedBody()
    {
        var text = new StringBuilder();
        var first = true;
        foreach (var (key, value) in Arguments)
        {
            text.AppendFormat(CultureInfo.InvariantCulture,
                first ? HttpTexts.FirstPairFormat : HttpTexts.NextPairFormat,
                Uri.EscapeDataString(key), Uri.EscapeDataString(value));
            first = false;
        }
        return text.ToString();
    }

    public override string ToString() => $"HttpArgument({CommandId}, {Scheme}://{Host}:{Port}/{Path})";
}
