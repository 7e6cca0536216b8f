using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages.Operations;

namespace Kv.Client.Update;

public sealed partial class HotUpdateFlow
{
    private const string MobileDataTipTitle = "Mobile data";
    private const string ManualUpdateTipTitle = "New version";
    private const string PackageTipTitle = "App download";
    private const string DownloadSizeTipTitle = "Download";
    private const string PackageExtension = ".apk";
    private const string PackagePathFormat = "{0}/apk/{1}";
    private const float AskAboveMB = 5f;
    private const string SizeNumberFormat = "0.00";

    public void StartAppUpdate(bool mandatory)
    {
        if (App.IsIOS)
        {
            // The store installs the new version.
            OpenDownloadPageAndQuit();
            return;
        }
        if (App.IsAndroid)
        {
            if (App.Reachability != Reachability.Carrier)
            {
                DownloadAppPackage();
                return;
            }
            KvTipsManager.Show(MobileDataTipTitle, LocalText.MobileDataMessage, DownloadAppPackage,
                () => OnMobileDataCancel(mandatory), LocalText.MobileDataOkText, string.Empty);
            return;
        }
        // The desktop cannot install a package itself: the user installs the new version by hand.
        KvTipsManager.Show(ManualUpdateTipTitle, LocalText.ManualUpdateMessage, null, OpenDownloadPageAndQuit, string.Empty, string.Empty);
    }

    private static void OpenDownloadPageAndQuit()
    {
        var url = AppData.HotUpdateData?.DownLoadURL;
        if (!App.OpenUrl(url))
            AppLogger.Error("The download address of the new version cannot be opened: " + url);
        App.Quit();
    }

    public void OnMobileDataCancel(bool mandatory)
    {
        if (mandatory)
            App.Quit();
        else
            DownloadAppPackage();
    }

    public void DownloadAppPackage()
    {
        var url = AppData.HotUpdateData?.DownLoadURL ?? string.Empty;
        if (url.EndsWith(PackageExtension, StringComparison.OrdinalIgnoreCase))
        {
            DownloadAndInstall(url);
            return;
        }
        OpenDownloadPageAndQuit();
    }

    public void DownloadAndInstall(string url)
    {
        CoroutineManager.Run(DownloadAndInstallTask(url));
    }

    private IEnumerator DownloadAndInstallTask(string url)
    {
        if (string.IsNullOrEmpty(AppData.HotUpdateData?.DownLoadHash))
        {
            // Not worth downloading: a package that cannot be checked is never installed.
            ShowUncheckedPackageTip(url);
            yield break;
        }
        AppHooks.ReportProgress(string.Empty, -1f);
        WebRequest? head = null;
        string? error = null;
        try
        {
            if (!UrlOpener.TryParse(url, out _))
                throw new InvalidOperationException("The package address is not an http or https address: " + url);
            head = WebRequest.Create("HEAD", url).Send();
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (head is not null)
        {
            using (head)
            {
                while (!head.IsDone)
                    yield return null;
                if (head.IsNetworkError || head.IsHttpError)
                    error = head.Error ?? "the package size is unknown";
                else if (!long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var length))
                    error = "the package size is unknown";
                else
                {
                    float size = (float)(length / 1024.0 / 1024.0);
                    CoroutineManager.Run(UpdateDownloader.getInstance().DownloadUrl(url, null, InstallPackage, null, size, size, false));
                    yield break;
                }
            }
        }
        KvTipsManager.Show(PackageTipTitle, error ?? string.Empty, () => DownloadAndInstall(url), App.Quit, LocalText.RetryText, string.Empty);
    }

    /// <summary>Writes the downloaded package into the data folder and hands it to the installer, once
    /// its hash matches the one the version file gives.</summary>
    public void InstallPackage(WebRequest request, Dictionary<string, object?>? arguments)
    {
        var expected = AppData.HotUpdateData?.DownLoadHash ?? string.Empty;
        if (expected.Length == 0)
        {
            ShowUncheckedPackageTip(request.Url.AbsoluteUri);
            return;
        }
        var actual = Convert.ToHexStringLower(SHA256.HashData(request.Bytes));
        if (!string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase))
        {
            AppLogger.Error("The downloaded app package does not match the version file's hash; it is not installed");
            var url = request.Url.AbsoluteUri;
            KvTipsManager.Show(PackageTipTitle, LocalText.DownloadFailedText, () => DownloadAndInstall(url), App.Quit,
                LocalText.RetryText, string.Empty);
            return;
        }
        var name = Path.GetFileName(request.Url.AbsolutePath);
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            name = "update" + PackageExtension;
        var path = string.Format(CultureInfo.InvariantCulture, PackagePathFormat, App.PersistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, request.Bytes);
        NativeToolkit.Instance.InstallApk(path);
    }

    /// <summary>The version file gives no hash of the app package, so the package cannot be checked. Retry
    /// asks the version file again, in case the server has been put right.</summary>
    private void ShowUncheckedPackageTip(string url)
    {
        AppLogger.Error("The version file gives no DownLoadHash for the app package " + url
            + ": the package cannot be checked and is not installed");
        KvTipsManager.Show(PackageTipTitle, LocalText.PackageHashMissingText, () => CoroutineManager.Run(RetryWithNewVersionFile()),
            App.Quit, LocalText.RetryText, string.Empty);
    }

    private IEnumerator RetryWithNewVersionFile()
    {
        yield return RequestVersionFile(false);
        DownloadAppPackage();
    }

    public IEnumerator CheckPreloadSize()
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(10), -1f);
        var manager = KvVersionManager.EnsureInstance();
        yield return manager.ComputePreloadSize();
        var size = manager.preloadResDownloadSize;
        if (size is null || size.Status != PackageOperationStatus.Success)
        {
            AppHooks.ShowFatalTips(LocalText.FatalErrorPrefix + "9");
            AppLogger.Error("The preload set cannot be sized" + (size is null ? ": no group configuration" : ": " + size.Error));
            yield break;
        }
        preloadSizeMB = (float)(size.BytesToDownload / 1024.0 / 1024.0);
        AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, "Preload download: {0:0.00} MB", preloadSizeMB));
        DecideResourceDownload();
    }

    public void DecideResourceDownload()
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(11), -1f);
        if (preloadSizeMB > 0)
        {
            if (App.Reachability == Reachability.Lan || preloadSizeMB < AskAboveMB)
            {
                BeginResourceDownload();
                return;
            }
            KvTipsManager.Show(DownloadSizeTipTitle,
                LocalText.DownloadSizeMessage(preloadSizeMB.ToString(SizeNumberFormat, CultureInfo.InvariantCulture)),
                BeginResourceDownload, SkipOrQuit, LocalText.DownloadOkText,
                isMandatory ? LocalText.MandatoryCancelText : LocalText.OptionalCancelText);
            return;
        }
        SaveSvnVersion();
        onDone?.Invoke();
    }

    public void BeginResourceDownload() => CoroutineManager.Run(StartResourceDownload());

    public IEnumerator StartResourceDownload()
    {
        AppHooks.ReportProgress(LocalText.UpdateStepText(1), -1f);
        yield return DownLoadRes(false);
    }

    public IEnumerator DownLoadRes(bool isRetry)
    {
        var manager = KvVersionManager.EnsureInstance();
        var size = manager.preloadResDownloadSize ?? throw new InvalidOperationException("the preload set is not sized");
        foreach (var bundle in size.Bundles)
            AppLogger.Infor(string.Format(CultureInfo.InvariantCulture, "Preload bundle {0}: {1} KB", bundle.Name, bundle.Size / 1024));
        yield return UpdateDownloader.getInstance().DownloadPackages(KvVersionManager.GetDownloadUrl(), size, null, null, null,
            preloadSizeMB <= sizeThresholdMB ? -1f : preloadSizeMB, isRetry, null);
        KvVersionManager.RefreshAllGroupStates();
        SaveSvnVersion();
        onDone?.Invoke();
    }

    public void SkipOrQuit()
    {
        if (isMandatory)
        {
            App.Quit();
            return;
        }
        // The declined preload set stays to download later; the app goes on with the content it has.
        onDone?.Invoke();
    }

    public void SaveSvnVersion()
    {
        if (AppData.HotUpdateData is not { } record)
            return;
        PrefsStore.SetInt(PrefKeys.SvnVersionKey, record.SvnVersion);
        if (AppData.ChannelData is { } channel)
            channel.Svn = PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0);
        PrefsStore.Save();
    }
}
