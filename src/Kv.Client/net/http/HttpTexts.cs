namespace Kv.Client.Net;

/// <summary>The fixed texts of the HTTP manager: URL and body separators, answer prefixes, header names.</summary>
public static class HttpTexts
{
    public const string DefaultScheme = "http";
    public const string SchemeSeparator = "://";
    public const string PortSeparator = ":";
    public const string PathSeparator = "/";
    public const string QuerySeparator = "?";
    public const string KeyValueSeparator = "=";
    public const string PairSeparator = "&";
    /// <summary>Format of the first pair of a blocking POST body, then of every further pair.</summary>
    public const string FirstPairFormat = "{0}={1}";
    public const string NextPairFormat = "&{0}={1}";

    /// <summary>Put in front of the command id of a failed request's answer.</summary>
    public const string FailureIdPrefix = "HTTP_ERROR_";
    /// <summary>Put in front of the error description in a failed request's answer.</summary>
    public const string ErrorTextPrefix = "error:";
    /// <summary>Put in front of the command id of a redirect answer.</summary>
    public const string RedirectIdPrefix = "REDIRECT_";

    /// <summary>A response carrying this header is delivered as bytes.</summary>
    public const string BinaryHeader = "X-KV-BINARY";
    public const string LocationHeader = "Location";

    public const string BlockingPostMethod = "POST";
    public const string BlockingPostContentType = "application/x-www-form-urlencoded";
    public const string BlockingPostEncoding = "utf-8";
    public const string RedirectMethod = "GET";

    public const int BlockingPostTimeoutMs = 20000;
    public const int RequestTimeoutSeconds = 30;
}
