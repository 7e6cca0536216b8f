using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>The first start-up state: compares the packaged build number with the stored one; on a
/// new build copies the product file from the packaged data, clears the stored settings and resets
/// the download folder; then initialises the version manager and moves on to the update state.</summary>
public sealed class AppStartupState : AppState
{
    public const string StateName = "AppStartup";
    public const string BuildNumberJsonKey = "buildNumber";
    public const int NoBuildNumber = -10000;
    private const string StartupFailedText = "The start-up failed";
    private const string SourceFormat = "{0}/{1}";

    public int buildNumber = NoBuildNumber;

    public AppStartupState() : base(AppStage.AppStartup, StateName)
    {
    }

    public override void OnEnter(AppState? previous)
    {
        try
        {
            CoroutineManager.Run(StartupTask());
        }
        catch (Exception e)
        {
            ShowStartupError(e);
        }
    }

    public override void Update(float deltaTime, float unscaleTime)
    {
    }

    public override void OnExit(AppState? next)
    {
    }

    internal static void ShowStartupError(Exception e)
    {
        KvTipsManager.Show(KvPokerClient.StartupErrorTitle,
            StartupFailedText + " " + DateTime.Now.ToString(CultureInfo.InvariantCulture) + " " + e.Message,
            App.Quit, App.Quit, NoneMarker.Text, NoneMarker.Text);
        AppLogger.Error(e.ToString());
    }

    private IEnumerator StartupTask()
    {
        yield return ReadBuildNumberTask();
        int stored = PrefsStore.GetInt(AppConst.BuildNumberKey, -1);
        var failed = new StrongBox<bool>();
        if (stored != buildNumber)
        {
            // The catalogue read begun at the first step must be over before the reset empties its folder.
            yield return KvVersionManager.FinishEarlyCatalogue();
            yield return FirstRunCopyTask();
            yield return Guarded(ResetTask(), failed);
            if (failed.Value)
                yield break;
        }
        var manager = KvVersionManager.EnsureInstance();
        yield return Guarded(manager.Init(), failed);
        if (failed.Value)
            yield break;
        KvPokerClient.Instance?.ChangeState((uint)AppStage.AppUpdate);
    }

    /// <summary>Runs the step and the steps it waits for; a failure in any of them shows the start-up
    /// error tip and ends the start-up here instead of going on as if it had worked.</summary>
    private static IEnumerator Guarded(IEnumerator step, StrongBox<bool> failed)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!step.MoveNext())
                    yield break;
                current = step.Current;
            }
            catch (Exception e)
            {
                ShowStartupError(e);
                failed.Value = true;
                yield break;
            }
            if (current is IEnumerator nested)
            {
                yield return Guarded(nested, failed);
                if (failed.Value)
                    yield break;
            }
            else
            {
                yield return current;
            }
        }
    }

    private IEnumerator ReadBuildNumberTask()
    {
        string text = NoneMarker.Text;
        var path = BuildPaths.PackagedBuildFileUri();
        if (App.IsAndroid)
        {
            using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
            request.Send();
            while (!request.IsDone)
                yield return null;
            if (!request.IsNetworkError)
                text = request.Text;
        }
        try
        {
            if (!App.IsAndroid && File.Exists(path))
                text = File.ReadAllText(path);
            if (ReadBuildNumber(text) is { } number)
                buildNumber = number;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or NotSupportedException
                                       or IOException or UnauthorizedAccessException)
        {
            // An unreadable build file must not make every start a new build (that would wipe the
            // stored settings each time): the stored build number stands, and only a start that has
            // none yet does the first-start work.
            int stored = PrefsStore.GetInt(AppConst.BuildNumberKey, -1);
            buildNumber = stored != -1 ? stored : NoBuildNumber;
            AppLogger.Error("The packaged build number cannot be read (" + path + "): " + e);
        }
        yield return null;
    }

    /// <summary>
    /// The build number of the build file, an object of texts; none when it names none. Read as a
    /// document: the serializer's first use costs the start several milliseconds of set-up.
    /// </summary>
    private static int? ReadBuildNumber(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("the build file holds no object");
        string? number = null;
        bool named = false;
        foreach (var property in root.EnumerateObject())
        {
            if (property.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                throw new JsonException("the build file's " + property.Name + " is no text");
            if (property.Name == BuildNumberJsonKey)
            {
                number = property.Value.GetString();
                named = true;
            }
        }
        if (!named)
            return null;
        return int.Parse(number ?? throw new FormatException("the build number is empty"), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static IEnumerator FirstRunCopyTask()
    {
        var source = string.Format(CultureInfo.InvariantCulture, SourceFormat, App.StreamingAssetsPath, AppConst.ProductFileName);
        var destination = Path.Combine(Util.GetDataFilePath(), AppConst.ProductFileName);
        yield return FileCopyTask(source, destination);
    }

    private static IEnumerator FileCopyTask(string source, string destination)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        if (File.Exists(destination))
            File.Delete(destination);
        if (App.IsAndroid)
        {
            using var request = WebRequest.Get(new Uri(source).AbsoluteUri);
            request.Send();
            while (!request.IsDone)
                yield return null;
            if (request.IsNetworkError || request.IsHttpError)
            {
                AppLogger.Infor("The packaged file could not be read: " + request.Error);
                yield break;
            }
            File.WriteAllBytes(destination, request.Bytes);
            yield return null;
            yield break;
        }
        if (File.Exists(source))
            File.Copy(source, destination);
        else
            EngineLog.Warning("No packaged file at " + source);
        yield return Wait.EndOfFrame;
    }

    private IEnumerator ResetTask()
    {
        PrefsStore.DeleteAll();
        PrefsStore.SetInt(AppConst.BuildNumberKey, -1);
        PrefsStore.Save();
        KvVersionManager.ResetDownloadFolder();
        PrefsStore.SetInt(AppConst.BuildNumberKey, buildNumber);
        PrefsStore.SetInt(PrefKeys.SvnVersionKey, AppData.ChannelData?.Svn ?? 0);
        PrefsStore.Save();
        yield return null;
    }
}
