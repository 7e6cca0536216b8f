using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

/// <summary>
/// The SDK's debug log file, written only in debug mode. At <see cref="MaxFileBytes"/> the file is moved to
/// one ".1" backup and a new one started, so a long debug session cannot fill the disk.
/// </summary>
public static class PafoDebugFileLog
{
    public const string LogFileName = "pafo_sdk_debug.log";
    public const long MaxFileBytes = 2 * 1024 * 1024;

    private const string InfoWord = "INFO";
    private const string WarningWord = "WARN";
    private const string ErrorWord = "ERROR";
    private static readonly string NewLine = Environment.NewLine;
    private static readonly UTF8Encoding Utf8WithBom = new(true);

    private static readonly object Sync = new();
    private static string? _logPath;
    private static bool _sessionActive;

    /// <summary>Size limit of the file before it rotates; tests lower it.</summary>
    internal static long RotateAtBytes { get; set; } = MaxFileBytes;

    public static string LogFilePath => _logPath ??= Path.Combine(PafoPaths.PersistentDataPath, LogFileName);

    public static bool SessionActive
    {
        get
        {
            lock (Sync)
                return _sessionActive;
        }
    }

    public static void BeginSession()
    {
        if (!PafoTracking.GetDebugMode())
            return;
        lock (Sync)
        {
            _sessionActive = true;
            try
            {
                var sb = new StringBuilder();
                sb.Append("==================== tracking debug log ====================").Append(NewLine);
                sb.Append(FormatLine(InfoWord, "session start " + NowStamp())).Append(NewLine);
                sb.Append(FormatLine(InfoWord, "runtime " + Environment.Version)).Append(NewLine);
                sb.Append(FormatLine(InfoWord, string.Format(CultureInfo.InvariantCulture, "platform {0}", Environment.OSVersion.Platform))).Append(NewLine);
                sb.Append(FormatLine(InfoWord, "device " + Environment.MachineName + " / " + System.Runtime.InteropServices.RuntimeInformation.OSDescription)).Append(NewLine);
                sb.Append(FormatLine(InfoWord, "file " + LogFilePath)).Append(NewLine);
                AppendRaw(sb.ToString());
            }
            catch (Exception e)
            {
                PafoSdkLog.EngineLog(PafoSdkLog.Severity.Warning, "debug log header failed: " + e.Message);
                _sessionActive = false;
            }
        }
    }

    public static void EndSession()
    {
        lock (Sync)
        {
            if (!_sessionActive)
                return;
            try
            {
                AppendRaw(FormatLine(InfoWord, "session end") + NewLine);
            }
            catch (Exception e)
            {
                PafoSdkLog.EngineLog(PafoSdkLog.Severity.Warning, "debug log close failed: " + e.Message);
            }
            _sessionActive = false;
        }
    }

    public static void Info(string? message) => Write(InfoWord, message);

    public static void Warning(string? message) => Write(WarningWord, message);

    public static void Error(string? message) => Write(ErrorWord, message);

    public static void Write(string level, string? message)
    {
        if (!PafoTracking.GetDebugMode())
            return;
        lock (Sync)
        {
            if (!_sessionActive)
            {
                try
                {
                    BeginSessionUnlocked();
                }
                catch (Exception e)
                {
                    PafoSdkLog.EngineLog(PafoSdkLog.Severity.Warning, "debug log header failed: " + e.Message);
                    _sessionActive = false;
                    return;
                }
            }
            try
            {
                AppendRaw(FormatLine(level, message) + NewLine);
            }
            catch (Exception e)
            {
                PafoSdkLog.EngineLog(PafoSdkLog.Severity.Warning, "debug log write failed: " + e.Message);
            }
        }
    }

    internal static void ForgetPath()
    {
        lock (Sync)
        {
            _logPath = null;
            _sessionActive = false;
        }
    }

    private static void BeginSessionUnlocked()
    {
        _sessionActive = true;
        AppendRaw("-------------------- tracking debug log (continued) --------------------" + NewLine
                  + FormatLine(InfoWord, "session start " + NowStamp()) + NewLine
                  + FormatLine(InfoWord, "file " + LogFilePath) + NewLine);
    }

    private static string FormatLine(string level, string? message) => "[" + NowStamp() + " | " + level + "] " + (message ?? "");

    private static string NowStamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static void AppendRaw(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        string path = LogFilePath;
        var info = new FileInfo(path);
        if (info.Exists && info.Length + text.Length > RotateAtBytes)
            File.Move(path, path + ".1", overwrite: true);
        bool fresh = !File.Exists(path);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        byte[] bytes = fresh ? [.. Utf8WithBom.GetPreamble(), .. Encoding.UTF8.GetBytes(text)] : Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
    }
}
