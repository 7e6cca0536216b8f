/*
 * Gives callers file access that reports failure through the return value instead of an exception.
 * Text, bytes and JSON saves all end in Write, which creates the folder, fills a neighbouring
 * temporary file and moves it over the target. Reads ask Exists first, so a missing file yields
 * the fallback with no log line, while a file that exists but cannot be read is logged. No state
 * is kept between calls.
 */
using System.Text;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Whole-file reads and writes and JSON save and load of records. Every failure is caught, written to
/// the engine's error log and answered with false, absent or the default. A write goes to a temporary
/// file first and replaces the target only once it is complete, so a failed save leaves the old file.
/// </summary>
public static class FileHelper
{
    private const string ReadTextFailed = "FileHelper: could not read the text of ";
    private const string ReadBytesFailed = "FileHelper: could not read the bytes of ";
    private const string WriteTextFailed = "FileHelper: could not write the text of ";
    private const string WriteBytesFailed = "FileHelper: could not write the bytes of ";
    private const string DeleteFailed = "FileHelper: could not delete ";
    private const string LoadJsonFailed = "FileHelper: could not load the JSON of ";
    private const string SaveJsonFailed = "FileHelper: could not convert to JSON for ";
    private const string Separator = ": ";
    /// <summary>
    /// A lone surrogate is encoded as the replacement character instead of throwing, because this
    /// encoding is not set to reject invalid text.
    /// </summary>
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string? path)
    {
        try
        {
            // File.Exists is also false for a directory, so a folder path counts as absent in the
            // methods that ask here.
            return !string.IsNullOrEmpty(path) && File.Exists(path);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string ReadText(string? path, string defaultValue = "")
    {
        try
        {
            // A file that vanishes after the check makes the read throw, which ends in the catch
            // below with the same default.
            return Exists(path) ? File.ReadAllText(path!, Encoding.UTF8) : defaultValue;
        }
        catch (Exception e)
        {
            Log(ReadTextFailed, path, e);
            return defaultValue;
        }
    }

    public static byte[]? ReadBytes(string? path)
    {
        try
        {
            return Exists(path) ? File.ReadAllBytes(path!) : null;
        }
        catch (Exception e)
        {
            Log(ReadBytesFailed, path, e);
            return null;
        }
    }

    /// <summary>
    /// Null content writes an empty file; it is not treated as a failure.
    /// </summary>
    public static bool WriteText(string? path, string? content) =>
        Write(path, Utf8WithoutMark.GetBytes(content ?? string.Empty), WriteTextFailed);

    public static bool WriteBytes(string? path, byte[]? data) => Write(path, data ?? [], WriteBytesFailed);

    public static bool Delete(string? path)
    {
        try
        {
            // An absent file is a success, so deleting the same path twice returns true both
            // times.
            if (Exists(path)) File.Delete(path!);
            return true;
        }
        catch (Exception e)
        {
            Log(DeleteFailed, path, e);
            return false;
        }
    }

    public static bool SaveJson<T>(string? path, T data, bool prettyPrint = false)
    {
        string json;
        try
        {
            // Conversion comes before any disk access, so data that cannot be converted leaves the
            // folder untouched. Failures of the write itself are logged by Write under its own
            // prefix.
            json = JsonUtility.ToJson(data, prettyPrint);
        }
        catch (Exception e)
        {
            Log(SaveJsonFailed, path, e);
            return false;
        }
        return WriteText(path, json);
    }

    /// <summary>Reads a new record from the file; on any failure the record stays the default and the
    /// file is left as it is.</summary>
    public static bool LoadJson<T>(string? path, out T? data)
    {
        data = default;
        if (!Exists(path)) return false;
        try
        {
            data = JsonUtility.FromJson<T>(File.ReadAllText(path!, Encoding.UTF8));
            return true;
        }
        catch (Exception e)
        {
            data = default;
            Log(LoadJsonFailed, path, e);
            return false;
        }
    }

    private static bool Write(string? path, byte[] bytes, string failurePrefix)
    {
        string? temporary = null;
        try
        {
            // Thrown inside the try on purpose of the contract: a null or empty path is logged and
            // answered with false like other failures.
            ArgumentException.ThrowIfNullOrEmpty(path);
            // A bare name such as "save.json" has an empty directory part, and there is then no
            // folder to create.
            string? directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // The temporary file sits beside the target, so the move is a rename within one
            // folder. In process 42, "a/save.json" is first written as "a/save.json.tmp-42".
            temporary = path + ".tmp-" + Environment.ProcessId;
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes are forced to disk before the rename; otherwise a power loss could
                // leave the new name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }
            // The stream has to be closed by now, since it was opened with no sharing; the braces
            // of the using block ensure that.
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log(failurePrefix, path, e);
            if (temporary is not null)
            {
                // Failure to clean up is swallowed, as the first error is already logged and the
                // answer is false either way.
                try { File.Delete(temporary); }
                catch (Exception) { }
            }
            return false;
        }
    }

    private static void Log(string prefix, string? path, Exception e) => EngineLog.Error(prefix + path + Separator + e.Message);
}
