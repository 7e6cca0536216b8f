namespace Kv.Client.Core;

/// <summary>The scripts' append-only log file (one open at a time, rotated at a size limit), a few
/// file and folder checks, and uploads of a file or a byte range of it as a multipart form. Every
/// path a script gives stays inside the folders scripts may use.</summary>
public static class LogFileUtil
{
    public const string DefaultFieldName = "txt";
    public const string NoFile = "";
    public const string RotatedSuffix = ".1";
    public const string UploadContentType = "text/plain";
    private const string DefaultSubFolder = "log/";

    private static string? baseFolder;
    private static LogFileWriter? openFile;

    /// <summary>Put in front of every log-file name; the data folder's log folder until set.</summary>
    public static string BaseFolder
    {
        get => baseFolder ?? Util.GetDataPath + DefaultSubFolder;
        set => baseFolder = value;
    }

    /// <summary>The name (as given to <see cref="Write"/>) of the open log file; <see cref="NoFile"/> when none.</summary>
    public static string OpenFileName { get; private set; } = NoFile;

    /// <summary>The size at which the open file moves aside to name + ".1" before a line is written.</summary>
    public static long MaxFileBytes = 4L << 20;

    public static void SetBaseFolder(string folder) => BaseFolder = folder;

    /// <summary>The scripts set the log folder and never read it back.</summary>
    public static string LogFolder
    {
        set => BaseFolder = value;
    }

    public static void FileDelete(string path) => File.Delete(ScriptFiles.ForWriting(path));

    public static bool FileExists(string path) => File.Exists(ScriptFiles.ForReading(path));

    public static void DirectoryCreate(string path) => Directory.CreateDirectory(ScriptFiles.ForWriting(path));

    public static bool DirectoryExist(string path) => Directory.Exists(ScriptFiles.ForReading(path));

    /// <summary>Appends the line to the file (opened on first use or on a switch of file). The line
    /// goes to the file's writer thread, which writes and flushes it at once; closing the file waits
    /// for every line. A line that would take the file over the size limit first moves the full file
    /// aside; the line goes whole into the fresh file.</summary>
    public static void Write(string file, string content)
    {
        if (file != OpenFileName || openFile is null)
        {
            CloseLog();
            Open(file);
        }
        openFile!.Append(content ?? string.Empty);
    }

    public static int GetFileLength(string file)
    {
        if (file == OpenFileName && openFile is not null)
            return checked((int)openFile.Length);
        var path = ScriptFiles.ForReading(BaseFolder + file);
        return checked((int)new FileInfo(path).Length);
    }

    /// <summary>Closes the open log file once its lines are written; a write or close error is logged,
    /// and the state is cleared in any case.</summary>
    public static void CloseLog()
    {
        try
        {
            openFile?.Dispose();
        }
        catch (Exception e)
        {
            AppLogger.Error(e.Message);
        }
        finally
        {
            openFile = null;
            OpenFileName = NoFile;
        }
    }

    public static bool SendFileToServer(string id, string url, string filepath, string fieldname = DefaultFieldName)
    {
        var path = ScriptFiles.ForReading(filepath);
        if (!File.Exists(path))
            return false;
        CloseWhenOpen(filepath);
        return FileUpload.SendWhole(id, url, path, fieldname);
    }

    public static bool SendFileSegmentToServer(string id, string url, string filepath, int start, int end, string fieldname = DefaultFieldName)
    {
        if (!FileUpload.CheckRange(start, end))
            return false;
        var path = ScriptFiles.ForReading(filepath);
        if (!FileUpload.CheckExists(path))
            return false;
        CloseWhenOpen(filepath);
        return FileUpload.SendSegment(id, url, path, start, end, fieldname);
    }

    public static void MoveFile(string from, string to) => File.Move(ScriptFiles.ForWriting(from), ScriptFiles.ForWriting(to));

    public static void DeleteDirectory(string path, bool recursive)
    {
        var real = ScriptFiles.ForWriting(path);
        if (Directory.Exists(real))
            Directory.Delete(real, recursive);
    }

    public static long DirectorySize(string path)
    {
        long total = 0;
        foreach (var file in new DirectoryInfo(ScriptFiles.ForReading(path)).GetFiles())
            total += file.Length;
        return total;
    }

    private static void Open(string file)
    {
        var path = ScriptFiles.ForWriting(BaseFolder + file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        openFile = new LogFileWriter(path, MaxFileBytes);
        OpenFileName = file;
    }

    private static void CloseWhenOpen(string filepath)
    {
        if (OpenFileName != NoFile && Path.GetFileName(filepath).Trim() == Path.GetFileName(OpenFileName).Trim())
            CloseLog();
    }
}
