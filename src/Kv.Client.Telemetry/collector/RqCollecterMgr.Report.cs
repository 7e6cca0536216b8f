/*
 * Turns the collected values into a URL-encoded form and posts it. ReportPerformanceData checks
 * the gate and its inputs, stores the collection timings, takes the queued tracking events and
 * starts PingThenPost as a task. That task probes the latency first, then builds the form from
 * collectInfo, and hands the text to postRequestRaw, which retries and tells the breaker how it
 * went. The form builders read shared static state, so the order of probe, build and post matters.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Rq;

/// <summary>The report gate, the URL-encoded report form and its posting with 3 attempts and the failure gate.</summary>
public sealed partial class RqCollecterMgr
{
    public const string TrueText = "1";
    public const string FalseText = "0";
    public const int ReportTimeoutSeconds = 10;
    public const int QuickDebugLargeTimeoutSeconds = 60;
    public const int QuickDebugLargeBodyBytes = 262144;
    public const string ReportMethod = "POST";
    public const string SdkHeaderName = "X-Rq-Sdk";
    public const string FormatHeaderName = "X-Rq-Form";
    public const string FormatHeaderValue = "report-v1";
    private const string ReportTimePattern = "yyyy-MM-dd HH:mm:ss";
    private const string EditorText = "editor";
    private const string DeviceText = "device";
    private const string MissingOsVersionText = "unknown";
    /// <summary>
    /// The digit in these names is not the number of decimals: Format1 gives two, Format2 four,
    /// Format3 three and Format4 one.
    /// </summary>
    private const string Format1 = "0.00";
    private const string Format2 = "0.0000";
    private const string Format3 = "0.000";
    private const string Format4 = "0.0";

    /// <summary>
    /// Together these three decide when the risk snapshot goes into the form again; a negative time
    /// means that it has not been written yet.
    /// </summary>
    private static bool _deviceProfileDirty = true;
    private static float _lastDeviceProfileUploadRealtime = -1;
    private static string _lastUploadedRiskSnapshot = "";

    /// <summary>
    /// Three independent conditions must all allow a report: no deep capture, no pause, and a
    /// breaker that lets requests through.
    /// </summary>
    private static bool checkCanLog() =>
        !collectPausedByDeepProfiler && !collectPaused && breaker.CanSend();

    internal static bool GateOpen => checkCanLog();

    /// <summary>
    /// Starts one report or skips it. The checks come before anything is consumed, so tracking
    /// events stay queued when a report is skipped here.
    /// </summary>
    private static void ReportPerformanceData(float memoryMs, float luaMs, float thermalMs, float now)
    {
        if (!checkCanLog())
            return;
        var info = collectInfo;
        if (info is null || info.Device.Length == 0)
        {
            EngineLog.Warning(LogTag + "report skipped: no device id");
            return;
        }
        // Read once and passed along, so switching the mode during the latency probe does not move
        // this report to the other URL or change its form.
        bool quick = quickDebugMode;
        string url = (quick ? quickDebugReportPath : reportPath) ?? "";
        if (url.Length == 0)
        {
            EngineLog.Warning(LogTag + (quick ? "report skipped: no quick-debug report URL" : "report skipped: no report URL"));
            return;
        }
        // A match rate and a lag count mean nothing without a target, so nothing is sent until one
        // has been set.
        if (info.TargetFPS <= 0)
        {
            EngineLog.Warning(LogTag + "report skipped: no target frame rate");
            return;
        }
        FillCollectTimingFields(info, memoryMs, luaMs, thermalMs, now);
        // With forwarding off the queue is emptied as well, so events from this period do not
        // appear in a later report.
        string payload = ShouldForwardTrackingEvents() ? TakeTrackingEventsPayloadAndClear() : DiscardAndEmpty();
        Component?.StartTask(PingThenPost(url, quick, payload));
    }

    private static string DiscardAndEmpty()
    {
        DiscardPendingTrackingEvents();
        return "";
    }

    /// <summary>
    /// Stores the three measured durations, their sum and a readable summary of them in
    /// collectInfo, where BuildReportFormData picks them up after the probe.
    /// </summary>
    private static void FillCollectTimingFields(CollectInfo info, float memoryMs, float luaMs, float thermalMs, float now)
    {
        // -1 says that the battery was never sampled; otherwise the age is in seconds: sampled at
        // 95 and reported at 120 gives 25.
        info.BatterySampleAgeSec = _lastBatterySampleRealtime < 0 ? -1 : now - _lastBatterySampleRealtime;
        info.CollectTimingFormMs = 0;
        info.CollectTimingMemoryMs = memoryMs;
        info.CollectTimingLuaMs = luaMs;
        info.CollectTimingThermalMs = thermalMs;
        info.CollectTimingTotalMs = memoryMs + luaMs + thermalMs;
        info.CollectTimingDetail = BuildCollectTimingDetailString(CultureInfo.InvariantCulture, memoryMs, luaMs, thermalMs, info.BatterySampleAgeSec, info.CollectTimingTotalMs);
    }

    /// <summary>
    /// Packs the timings into one field of key=value parts separated by semicolons, starting for
    /// example mem=1.500;lua=0.250;thermal=0.100. The caller's culture sets the decimal sign, so it
    /// should be the invariant one.
    /// </summary>
    public static string BuildCollectTimingDetailString(CultureInfo culture, float memoryMs, float luaMs, float thermalMs, float batteryAge, float totalMs) =>
        new StringBuilder(400)
            .Append("mem=").Append(memoryMs.ToString(Format3, culture))
            .Append(";lua=").Append(luaMs.ToString(Format3, culture))
            .Append(";thermal=").Append(thermalMs.ToString(Format3, culture))
            .Append(";batteryAge=").Append(batteryAge.ToString(Format4, culture))
            .Append(";batteryEvery=").Append(BatterySampleInterval.ToString("G7", culture))
            .Append(";total=").Append(totalMs.ToString(Format3, culture))
            .ToString();

    private static IEnumerator PingThenPost(string url, bool quickDebugChannel, string payload)
    {
        yield return probeNetworkLatency();
        RefreshNetworkFieldsForReport();
        // Built only after the probe, so the form carries the latency just measured.
        string form = BuildReportFormData(CultureInfo.InvariantCulture, quickDebugChannel, payload);
        yield return postRequestRaw(url, form, quickDebugChannel);
    }

    /// <summary>
    /// Posts the same bytes up to RetryMaxCount times, with a new request for each attempt and no
    /// wait in between. Success ends the loop at once.
    /// </summary>
    private static IEnumerator postRequestRaw(string url, string formText, bool quickDebugChannel)
    {
        byte[] body = Encoding.UTF8.GetBytes(formText);
        int attempts = 0;
        while (true)
        {
            WebRequest? request = null;
            bool success;
            try
            {
                // The inner try catches errors from creating and sending; the yield has to stay
                // outside it, as C# forbids yielding in a try with a catch. The outer finally
                // releases the request even when the task is stopped during the wait.
                try
                {
                    request = WebRequest.Create(ReportMethod, url, body, "application/x-www-form-urlencoded");
                    request.SetRequestHeader(SdkHeaderName, RqCollecterSdk.Version);
                    request.SetRequestHeader(FormatHeaderName, FormatHeaderValue);
                    // Only a quick-debug body above 256 KiB gets the 60 s timeout; all others get
                    // 10 s.
                    request.TimeoutSeconds = quickDebugChannel && body.Length > QuickDebugLargeBodyBytes ? QuickDebugLargeTimeoutSeconds : ReportTimeoutSeconds;
                    request.Send();
                }
                catch (Exception e)
                {
                    EngineLog.Warning(LogTag + "report request failed: " + e.Message);
                    request?.Dispose();
                    // Cleared so that the wait below is skipped, the attempt counts as failed, and
                    // the finally does not dispose the request again.
                    request = null;
                }
                if (request is not null)
                    yield return request;
                success = request is { Result: WebRequestResult.Success };
            }
            finally
            {
                request?.Dispose();
            }
            if (success)
            {
                breaker.Succeeded();
                LastPostedForm = formText;
                yield break;
            }
            attempts++;
            // With a RetryMaxCount of 3, the first and second failures loop again and the third
            // falls through.
            if (attempts < RetryMaxCount)
                continue;
            // One failure is recorded per report, not per attempt, and none for quick debug, so an
            // unreachable debug server does not close the gate.
            if (!quickDebugChannel)
                breaker.Failed();
            yield break;
        }
    }

    /// <summary>The last form a post delivered (tests).</summary>
    internal static string? LastPostedForm;

    /// <summary>
    /// Joins the main body, the optional tracking events and the timing fields, in that order.
    /// collectInfo must be set, since the timings are read from it directly.
    /// </summary>
    public static string BuildReportFormData(CultureInfo culture, bool includeQuickDebugExtras, string? payload)
    {
        var builder = new StringBuilder(2048);
        AppendReportFormMainBody(builder, culture, includeQuickDebugExtras);
        if (!string.IsNullOrEmpty(payload))
            AppendUrlEncodedFormPair(builder, "tracking_events", payload);
        var info = collectInfo!;
        AppendReportFormTimingFiveFields(builder, culture, info.CollectTimingMemoryMs, info.CollectTimingLuaMs, info.CollectTimingThermalMs, info.CollectTimingFormMs, info.BatterySampleAgeSec);
        AppendReportFormTimingDetailTwoFields(builder, culture, info.CollectTimingDetail, info.CollectTimingTotalMs);
        return builder.ToString();
    }

    /// <summary>
    /// Writes the main fields from collectInfo and the cached device values; without collectInfo it
    /// writes nothing. Numbers are formatted with the given culture, and the receiver needs one
    /// fixed decimal sign, so callers pass the invariant one.
    /// </summary>
    public static void AppendReportFormMainBody(StringBuilder b, CultureInfo c, bool includeQuickDebugExtras)
    {
        var info = collectInfo;
        if (info is null)
            return;
        // These three calls refresh values that the fields below read, so they have to stay ahead
        // of the first append.
        RqDeviceRisk.TakeSnapshot(info);
        RefreshNetworkFieldsForReport();
        EnsureStaticHardwareLabels();
        AppendUrlEncodedFormPair(b, "app_id", appId.ToString(c));
        AppendUrlEncodedFormPair(b, "client_report_at", FormatClientReportAt());
        AppendUrlEncodedFormPair(b, "uid", info.Uid);
        AppendUrlEncodedFormPair(b, "run_env", EngineInfo.IsEditor ? EditorText : DeviceText);
        AppendUrlEncodedFormPair(b, "os", info.OperatingSystem);
        AppendUrlEncodedFormPair(b, "os_version", string.IsNullOrEmpty(info.OsVersion) ? MissingOsVersionText : info.OsVersion);
        AppendUrlEncodedFormPair(b, "model_sku", info.ModelSku);
        AppendUrlEncodedFormPair(b, "device_model", info.EngineDeviceModelRaw);
        AppendUrlEncodedFormPair(b, "brand", info.AndroidBrand);
        AppendUrlEncodedFormPair(b, "manufacturer", info.AndroidManufacturer);
        AppendUrlEncodedFormPair(b, "codename", info.AndroidDeviceCodename);
        AppendUrlEncodedFormPair(b, "device_name", info.DeviceName);
        AppendUrlEncodedFormPair(b, "is_emulator", info.IsEmulator ? TrueText : FalseText);
        AppendUrlEncodedFormPair(b, "risk_tier", info.RiskTier.ToString(c));
        AppendUrlEncodedFormPair(b, "risk_score", info.RiskScore.ToString(c));
        float now = Now;
        // The risk snapshot is left out of most forms. It goes in when marked dirty, when it is
        // not empty and differs from the last one written, when none was written before, or once
        // DeviceProfileResendSec has passed.
        if (_deviceProfileDirty || (info.RiskSnapshot.Length > 0 && info.RiskSnapshot != _lastUploadedRiskSnapshot)
            || _lastDeviceProfileUploadRealtime < 0 || now - _lastDeviceProfileUploadRealtime >= DeviceProfileResendSec)
        {
            AppendUrlEncodedFormPair(b, "risk_snapshot", info.RiskSnapshot);
            _lastUploadedRiskSnapshot = info.RiskSnapshot;
            _deviceProfileDirty = false;
            _lastDeviceProfileUploadRealtime = now;
        }
        AppendUrlEncodedFormPair(b, "network_type", info.NetworkType);
        AppendUrlEncodedFormPair(b, "network_latency_ms", info.NetworkLatencyMs.ToString(c));
        AppendUrlEncodedFormPair(b, "device", info.Device);
        AppendUrlEncodedFormPair(b, "cpu_cores", info.CPUCoreCount.ToString(c));
        AppendUrlEncodedFormPair(b, "hw_cpu_cores", info.HardwareCpuCoreCount.ToString(c));
        AppendUrlEncodedFormPair(b, "gpu_memory_mb", info.GPUMemorySizeMB.ToString(c));
        AppendUrlEncodedFormPair(b, "fps", info.CurrentFPS.ToString(c));
        AppendUrlEncodedFormPair(b, "target_fps", info.TargetFPS.ToString(c));
        // -1.00 here means that no match rate could be computed.
        AppendUrlEncodedFormPair(b, "fps_match_rate", info.FpsMatchRate.ToString(Format1, c));
        AppendUrlEncodedFormPair(b, "avg_frame_ms", info.AverageFrameTimeMS.ToString(Format1, c));
        // P99FrameTimeMS holds the longest frame of the window, which is why the key says max.
        AppendUrlEncodedFormPair(b, "max_frame_ms", info.P99FrameTimeMS.ToString(Format1, c));
        AppendUrlEncodedFormPair(b, "lag_frames", info.LagFrameCount.ToString(c));
        AppendUrlEncodedFormPair(b, "lag_ratio", info.LagFrameRatio.ToString(Format2, c));
        // Number of samples in the window, one more than the intervals between them.
        AppendUrlEncodedFormPair(b, "frames", info.TotalFramesInPeriod.ToString(c));
        AppendUrlEncodedFormPair(b, "jank", info.JankCount.ToString(c));
        AppendUrlEncodedFormPair(b, "big_jank", info.BigJankCount.ToString(c));
        AppendUrlEncodedFormPair(b, "jitter_frames", info.FpsJitterCount.ToString(c));
        AppendUrlEncodedFormPair(b, "jitter_ms", info.FpsJitterMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "period_s", info.PeriodSeconds.ToString(Format4, c));
        AppendUrlEncodedFormPair(b, "native_pss_mb", info.NativePssMB.ToString(Format1, c));
        AppendUrlEncodedFormPair(b, "peak_native_pss_mb", info.PeakNativePssMB.ToString(Format1, c));
        AppendUrlEncodedFormPair(b, "total_pss_mb", info.TotalPssMB.ToString(Format1, c));
        AppendUrlEncodedFormPair(b, "version", info.Version);
        AppendUrlEncodedFormPair(b, "hotfix_version", info.HotfixVersion);
        // An SDK version set in collectInfo takes precedence over the one built into the
        // collector.
        AppendUrlEncodedFormPair(b, "sdk_version", string.IsNullOrEmpty(info.SorvaneSdkVersion) ? RqCollecterSdk.Version : info.SorvaneSdkVersion);
        AppendUrlEncodedFormPair(b, "scene_id", SceneID);
        AppendUrlEncodedFormPair(b, "lua_memory_mb", info.LuaMemoryMB.ToString(c));
        AppendUrlEncodedFormPair(b, "total_memory_mb", info.TotalMemoryMB.ToString(c));
        AppendUrlEncodedFormPair(b, "used_memory_mb", info.UsedMemoryMB.ToString(c));
        AppendUrlEncodedFormPair(b, "available_memory_pct", info.AvailableMemoryPercent.ToString("G7", c));
        AppendUrlEncodedFormPair(b, "used_memory_pct", info.UsedMemoryPercent.ToString("G7", c));
        AppendUrlEncodedFormPair(b, "tex2d_array", info.Supports2DArrayTextures ? TrueText : FalseText);
        AppendUrlEncodedFormPair(b, "astc", info.SupportsAstc ? TrueText : FalseText);
        AppendUrlEncodedFormPair(b, "run_seconds", info.AppRunTimeSeconds.ToString(c));
        AppendUrlEncodedFormPair(b, "device_score", RqDeviceTier.CurrentScore.ToString(c));
        AppendUrlEncodedFormPair(b, "device_tier", RqDeviceTier.TierLabel);
        AppendUrlEncodedFormPair(b, "gpu_name", _reportGraphicsDeviceName);
        AppendUrlEncodedFormPair(b, "cpu_type", _reportProcessorType);
        // The battery fields come from the cache and are not read anew; battery_age_s tells the
        // receiver how old they are.
        AppendUrlEncodedFormPair(b, "battery_level", _cachedBatteryLevelInt.ToString(c));
        AppendUrlEncodedFormPair(b, "battery_temp", _cachedBatteryTemperatureStr);
        AppendUrlEncodedFormPair(b, "battery_state", _cachedBatteryStateStr);
        AppendUrlEncodedFormPair(b, "thermal", info.ThermalStatusString);
        AppendUrlEncodedFormPair(b, "custom_data", info.CustomData);
        // The flag marks the form as quick debug even when no benchmark session is active and the
        // overview fields are missing.
        if (includeQuickDebugExtras)
        {
            AppendUrlEncodedFormPair(b, "quick_debug", TrueText);
            AppendRqExtremeOverviewFields(b, c);
        }
    }

    /// <summary>
    /// Sends each timing as a field of its own; t_detail repeats most of them as text. A battery
    /// age of -1.0 stands for never sampled.
    /// </summary>
    public static void AppendReportFormTimingFiveFields(StringBuilder b, CultureInfo c, float memoryMs, float luaMs, float thermalMs, float formMs, float batteryAge)
    {
        AppendUrlEncodedFormPair(b, "t_mem_ms", memoryMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "t_lua_ms", luaMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "t_thermal_ms", thermalMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "t_form_ms", formMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "battery_age_s", batteryAge.ToString(Format4, c));
    }

    public static void AppendReportFormTimingDetailTwoFields(StringBuilder b, CultureInfo c, string? detail, float totalMs)
    {
        AppendUrlEncodedFormPair(b, "t_detail", detail);
        AppendUrlEncodedFormPair(b, "t_total_ms", totalMs.ToString(Format3, c));
    }

    public static void AppendUrlEncodedFormPair(StringBuilder builder, string key, string? value) => FormEncoder.AppendPair(builder, key, value);

    public static void AppendEscapedFormValue(StringBuilder builder, string? value) => FormEncoder.AppendEscaped(builder, value);

    /// <summary>
    /// Local time of the device, with no zone in the text. A failure gives an empty string, so a
    /// clock or time-zone problem does not stop the report.
    /// </summary>
    public static string FormatClientReportAt()
    {
        try
        {
            return DateTime.Now.ToString(ReportTimePattern, CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// Runs the form builders twice with zero timings and throws the text away, so their code has
    /// already been executed before a real report needs it. Nothing is sent and the tracking queue
    /// is not touched.
    /// </summary>
    private static void WarmupCollectionEncodingHotPath()
    {
        var info = collectInfo;
        if (info is null)
            return;
        var c = CultureInfo.InvariantCulture;
        float age = _lastBatterySampleRealtime < 0 ? -1 : Now - _lastBatterySampleRealtime;
        for (int i = 0; i < 2; i++)
        {
            var b = new StringBuilder(2048);
            AppendReportFormMainBody(b, c, false);
            AppendReportFormTimingFiveFields(b, c, 0, 0, 0, 0, age);
            AppendReportFormTimingDetailTwoFields(b, c, BuildCollectTimingDetailString(c, 0, 0, 0, age, 0), 0);
            _ = b.ToString();
        }
    }
}
