/*
 * Keeps script data in JSON files of two shapes: a flat object of texts, or an object of player
 * ids that each hold such a flat object. A call resolves the name with FilePath, loads the text
 * with ReadOrCreate and checks the whole file against its shape; a change then goes back through
 * Write. No map is kept between calls, so the file is the only state. The version, escaping and
 * hash helpers touch no file.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kv.Client.Core;

/// <summary>Small key/value JSON files in the app's data folder for the scripts, plus version
/// comparison, URL escaping and an MD5 text. Every call reads the file again; every write
/// rewrites it. Main thread only.</summary>
public sealed class FileStore
{
    // A part missing from one of two versions counts as this number, so 1.2 equals 1.2.0.
    private const string MissingVersionPart = "0";
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    /// <summary>
    /// Parsing comes before writing, so a file of the wrong shape throws and keeps its content.
    /// </summary>
    public static void SaveToFile(string fileName, string key, string val)
    {
        var path = FilePath(fileName);
        var map = ParsePlain(ReadOrCreate(path), path) ?? new JsonObject();
        map[key] = val;
        Write(path, map);
    }

    /// <summary>
    /// Returns delVal when the file is empty or lacks the key; even this read creates a missing
    /// file.
    /// </summary>
    public static string GetByFile(string fileName, string key, string delVal)
    {
        var path = FilePath(fileName);
        var map = ParsePlain(ReadOrCreate(path), path);
        return map is not null && map.TryGetPropertyValue(key, out var value) && value is not null
            ? value.GetValue<string>()
            : delVal;
    }

    /// <summary>
    /// Rewrites the file even when the key was not there.
    /// </summary>
    public static void DelByFile(string fileName, string key)
    {
        var path = FilePath(fileName);
        var map = ParsePlain(ReadOrCreate(path), path) ?? new JsonObject();
        map.Remove(key);
        Write(path, map);
    }

    /// <summary>
    /// A missing player, a null player and a missing key all give delVal.
    /// </summary>
    public static string GetPlayerInfo(string fileName, string id, string key, string delVal)
    {
        var path = FilePath(fileName);
        var map = ParsePlayers(ReadOrCreate(path), path);
        if (map is not null && map.TryGetPropertyValue(id, out var player) && player is JsonObject info
            && info.TryGetPropertyValue(key, out var value) && value is not null)
            return value.GetValue<string>();
        return delVal;
    }

    public static void SavePlayerInfo(string fileName, string id, string key, string value)
    {
        var path = FilePath(fileName);
        var map = ParsePlayers(ReadOrCreate(path), path) ?? new JsonObject();
        // An existing player keeps its other keys; a missing or null one gets a new object with
        // just this key.
        if (map.TryGetPropertyValue(id, out var player) && player is JsonObject info)
            info[key] = value;
        else
            map[id] = new JsonObject { [key] = value };
        Write(path, map);
    }

    /// <summary>1 when versionA is higher, -1 when versionB is, 0 when equal; dotted parts compare as integers.</summary>
    public static int CompareVersion(string versionA, string versionB)
    {
        var a = (versionA ?? throw new FormatException("no version")).Split('.');
        var b = (versionB ?? throw new FormatException("no version")).Split('.');
        int n = Math.Max(a.Length, b.Length);
        // The first differing part decides: 1.10 beats 1.9 because 10 > 9. Later parts are not
        // parsed then, so a malformed one throws only if the loop reaches it.
        for (int i = 0; i < n; i++)
        {
            int x = ParsePart(i < a.Length ? a[i] : MissingVersionPart);
            int y = ParsePart(i < b.Length ? b[i] : MissingVersionPart);
            if (x != y)
                return x > y ? 1 : -1;
        }
        return 0;
    }

    /// <summary>
    /// Reserved characters are escaped too: "a/b" becomes "a%2Fb".
    /// </summary>
    public static string EscapeURL(string url) => Uri.EscapeDataString(url ?? string.Empty);

    /// <summary>
    /// Gives 32 lower-case hex digits; characters outside ASCII are hashed as "?".
    /// </summary>
    public static string CreateMD5Hash(string input)
    {
        var digest = MD5.HashData(Encoding.ASCII.GetBytes(input ?? string.Empty));
        var text = new StringBuilder(32);
        foreach (var b in digest)
            text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; an empty part, as in "1.", or a number beyond int
    /// throws.
    /// </summary>
    private static int ParsePart(string part) =>
        int.Parse(part, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);

    /// <summary>The file's path under the data folder. Names come from the scripts, so a name that
    /// is absolute or leads out of the folders scripts may use (by "..", or through a link) is refused.</summary>
    internal static string FilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            throw new ArgumentException("no file name", nameof(fileName));
        // Must run before the join below, which would turn a rooted name into an ordinary-looking
        // path under the data folder.
        if (Path.IsPathRooted(fileName))
            throw new UnauthorizedAccessException("the file name must be relative to the data folder: " + fileName);
        return ScriptFiles.ForWriting(Util.GetDataPath + fileName);
    }

    private static string ReadOrCreate(string path)
    {
        // The name may contain subfolders, and creating the file fails if its folder is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            // The new file has zero bytes, which ParseObject reads as no map.
            File.WriteAllBytes(path, []);
            return string.Empty;
        }
        return File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>
    /// Returns null for a file without content; one value that is not a text rejects the whole
    /// file, so callers can read values as strings.
    /// </summary>
    private static JsonObject? ParsePlain(string text, string path)
    {
        var map = ParseObject(text, path);
        if (map is null)
            return null;
        foreach (var (name, value) in map)
        {
            if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw new InvalidDataException($"{path}: the value of '{name}' is no text");
        }
        return map;
    }

    /// <summary>
    /// Checks both levels, so a flat file with a text value is refused here, just as ParsePlain
    /// refuses a file with player objects.
    /// </summary>
    private static JsonObject? ParsePlayers(string text, string path)
    {
        var map = ParseObject(text, path);
        if (map is null)
            return null;
        foreach (var (name, value) in map)
        {
            // A null player is allowed: reads treat it as missing and a save replaces it.
            if (value is null)
                continue;
            if (value is not JsonObject info)
                throw new InvalidDataException($"{path}: the player '{name}' is no object");
            foreach (var (key, item) in info)
            {
                if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: the value of '{name}.{key}' is no text");
            }
        }
        return map;
    }

    /// <summary>
    /// Blank text and the JSON literal null both give null, which readers answer with the default
    /// and writers with a new object. Malformed JSON throws from the parser.
    /// </summary>
    private static JsonObject? ParseObject(string text, string path)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var node = JsonNode.Parse(text);
        return node switch
        {
            null => null,
            JsonObject map => map,
            _ => throw new InvalidDataException(path + ": not a JSON object"),
        };
    }

    /// <summary>
    /// Replaces the whole content, as UTF-8 without a byte order mark.
    /// </summary>
    private static void Write(string path, JsonObject map) =>
        File.WriteAllText(path, map.ToJsonString(Compact), new UTF8Encoding(false));
}
