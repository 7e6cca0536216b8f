namespace Kv.Client.Core;

/// <summary>The upload of a file or a byte range of it as one multipart file part. A file that
/// cannot be read in full is not sent: the upload fails instead of sending empty or zero bytes.</summary>
public static class FileUpload
{
    private const string BadRangeText = "upload: the byte range is empty or starts below 0";
    private const string MissingFileText = "upload: the file does not exist: ";
    private const string ShortFileText = "upload: the file is shorter than the range end: ";
    private const string SegmentSentText = "upload: sending a file segment: ";

    public static bool CheckRange(int start, int end)
    {
        if (start >= 0 && start < end)
            return true;
        AppLogger.Error(BadRangeText);
        return false;
    }

    public static bool CheckExists(string path)
    {
        if (File.Exists(path))
            return true;
        AppLogger.Error(MissingFileText + path);
        return false;
    }

    /// <summary>Reads the whole file and hands the form to the uploader; false when it cannot be read.</summary>
    public static bool SendWhole(string id, string url, string path, string fieldName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            AppLogger.Error("upload: " + path + " cannot be read: " + e.Message);
            return false;
        }
        Send(id, url, fieldName, bytes, path);
        return true;
    }

    /// <summary>Bytes from start up to, not including, end; false when the file is shorter or a read fails.</summary>
    public static bool SendSegment(string id, string url, string path, int start, int end, string fieldName)
    {
        var buffer = new byte[end - start];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length < end)
            {
                AppLogger.Error(ShortFileText + path);
                return false;
            }
            file.Seek(start, SeekOrigin.Begin);
            file.ReadExactly(buffer);
        }
        catch (Exception e)
        {
            AppLogger.Error("upload: " + path + " cannot be read: " + e.Message);
            return false;
        }
        AppLogger.Infor(SegmentSentText + path);
        Send(id, url, fieldName, buffer, path);
        return true;
    }

    private static void Send(string id, string url, string fieldName, byte[] bytes, string path) =>
        AppHooks.UploadFile(id, url, string.IsNullOrEmpty(fieldName) ? LogFileUtil.DefaultFieldName : fieldName, bytes, Path.GetFileName(path).Trim());
}
