/*
 * Adds up the frames of one tag window and keeps the session's output lines. A window starts with
 * Open, takes one OnFrame per frame while Active is true, and is turned into a tag_end line by
 * ToTagEndJson or into a copy of its totals by ToOverviewSnapshot. JsonlAppendWriter collects such
 * lines, and Flush and Close both rewrite the whole file from memory through Persist. After Close
 * the writer takes no more lines and writes nothing further.
 */
using System.Text;

namespace Rq;

/// <summary>One named window of a benchmark session: sums over its frames, none averaged.</summary>
public sealed class TagWindow
{
    public bool Active;
    public string Name = "";
    /// <summary>
    /// Wall-clock milliseconds. DurationMs is the sum of frame lengths instead, so it need not
    /// equal end_ts minus start_ts.
    /// </summary>
    public long StartTs;
    public int Frames;
    public float DurationMs, MaxFrameMs;
    /// <summary>
    /// BigJank is a subset of Jank: a 40 ms frame raises Jank alone, a 90 ms frame raises both, and
    /// exactly 33 ms raises neither.
    /// </summary>
    public int Jank, BigJank;
    public float FtCpuMs, FtMainMs, FtRenderMs, FtGpuMs, FtPresentMs;
    public float ScriptMs, RenderMs, PhysicsMs, WaitMs, PlayerLoopMs, AnimMs, UiMs, LoadingMs, ParticleMs;

    public float NativeMs
    {
        get
        {
            // Loop time that no module or wait marker explains. With a loop of 16, modules adding
            // up to 12 and a wait of 2, the result is 2. The clamp to 0 works on the window's
            // totals, so a frame at -1 and another at +3 give 2, not 3.
            float native = PlayerLoopMs - (ScriptMs + RenderMs + PhysicsMs + AnimMs + UiMs + LoadingMs + ParticleMs) - WaitMs;
            return native <= 0 ? 0 : native;
        }
    }

    public static TagWindow Open(string? name) => new() { Active = true, Name = name ?? "", StartTs = RqExtremeBenchSession.NowMs() };

    public void OnFrame(float unscaledDeltaTime, RqModuleRecorders? rec)
    {
        if (!Active)
            return;
        float ms = unscaledDeltaTime * 1000f;
        Frames++;
        DurationMs += ms;
        if (ms > MaxFrameMs)
            MaxFrameMs = ms;
        if (ms > 33)
            Jank++;
        if (ms > 83)
            BigJank++;
        // Defaults stand in when rec is null, so the frame still counts for duration and jank
        // while its timings add 0.
        ModuleSample m = default;
        FrameTimingSample f = default;
        rec?.SampleFrame(out m, out f);
        FtCpuMs += f.CpuMs;
        FtMainMs += f.MainMs;
        FtRenderMs += f.RenderMs;
        FtGpuMs += f.GpuMs;
        FtPresentMs += f.PresentMs;
        ScriptMs += m.ScriptMs;
        RenderMs += m.RenderMs;
        PhysicsMs += m.PhysicsMs;
        WaitMs += m.WaitMs;
        PlayerLoopMs += m.PlayerLoopMs;
        AnimMs += m.AnimMs;
        UiMs += m.UiMs;
        LoadingMs += m.LoadingMs;
        ParticleMs += m.ParticleMs;
    }

    /// <summary>
    /// Just stops OnFrame from adding more; the totals stay readable and rec is not touched.
    /// </summary>
    public void Close(RqModuleRecorders? rec) => Active = false;

    /// <summary>
    /// Module and frame-timing fields are window sums, so a reader divides by frames for a mean.
    /// For 120 frames over 2000 ms, avg_ms is 16.667 and fps is 60. A window without frames writes
    /// 0 for both, because the guards avoid dividing by zero.
    /// </summary>
    public string ToTagEndJson()
    {
        var F = (Func<float, string>)RqExtremeBenchSession.F;
        return new StringBuilder(768)
            .Append("{\"type\":\"tag_end\",\"tag\":").Append(RqExtremeBenchSession.Q(Name))
            .Append(",\"end_ts\":").Append(RqExtremeBenchSession.NowMs())
            .Append(",\"start_ts\":").Append(StartTs)
            .Append(",\"frames\":").Append(Frames)
            .Append(",\"duration_ms\":").Append(F(DurationMs))
            .Append(",\"avg_ms\":").Append(F(Frames >= 1 ? DurationMs / Frames : 0))
            .Append(",\"fps\":").Append(F(DurationMs > 0.001f ? Frames * 1000f / DurationMs : 0))
            .Append(",\"jank\":").Append(Jank)
            .Append(",\"big_jank\":").Append(BigJank)
            .Append(",\"max_ms\":").Append(F(MaxFrameMs))
            .Append(",\"ft_cpu_ms\":").Append(F(FtCpuMs))
            .Append(",\"ft_main_ms\":").Append(F(FtMainMs))
            .Append(",\"ft_render_ms\":").Append(F(FtRenderMs))
            .Append(",\"ft_gpu_ms\":").Append(F(FtGpuMs))
            .Append(",\"ft_present_ms\":").Append(F(FtPresentMs))
            .Append(",\"script_ms\":").Append(F(ScriptMs))
            .Append(",\"render_ms\":").Append(F(RenderMs))
            .Append(",\"physics_ms\":").Append(F(PhysicsMs))
            .Append(",\"wait_ms\":").Append(F(WaitMs))
            .Append(",\"player_loop_ms\":").Append(F(PlayerLoopMs))
            .Append(",\"native_ms\":").Append(F(NativeMs))
            .Append(",\"anim_ms\":").Append(F(AnimMs))
            .Append(",\"ui_ms\":").Append(F(UiMs))
            .Append(",\"loading_ms\":").Append(F(LoadingMs))
            .Append(",\"particle_ms\":").Append(F(ParticleMs))
            .Append('}').ToString();
    }

    /// <summary>
    /// Returns a struct copy that does not follow later frames. It carries no frame count, so the
    /// values can't be averaged from the snapshot alone.
    /// </summary>
    public OverviewSnapshot ToOverviewSnapshot() => new()
    {
        TagName = Name ?? "", ScriptMs = ScriptMs, RenderMs = RenderMs, PhysicsMs = PhysicsMs, AnimMs = AnimMs, UiMs = UiMs,
        LoadingMs = LoadingMs, ParticleMs = ParticleMs, WaitMs = WaitMs, NativeMs = NativeMs, FtMainMs = FtMainMs,
        FtRenderMs = FtRenderMs, FtGpuMs = FtGpuMs, FtPresentMs = FtPresentMs,
    };
}

public struct OverviewSnapshot
{
    /// <summary>
    /// Null only in a default snapshot; ToOverviewSnapshot fills in at least an empty string.
    /// </summary>
    public string? TagName;
    public float ScriptMs, RenderMs, PhysicsMs, AnimMs, UiMs, LoadingMs, ParticleMs, WaitMs, NativeMs, FtMainMs, FtRenderMs, FtGpuMs, FtPresentMs;
}

/// <summary>The session's lines, kept in memory and written whole on every flush.</summary>
public sealed class JsonlAppendWriter
{
    public const string NotOpenText = "the session file is closed";
    public const string ClosedText = "already closed";
    private readonly string _absolutePath;
    /// <summary>
    /// Keeps the lines after a flush on purpose: the next flush replaces the whole file, so
    /// clearing the list would lose the earlier lines.
    /// </summary>
    private readonly List<string> _lines = new();
    private bool _closed;

    /// <summary>
    /// A null path becomes empty, which turns the writer off: AppendLine drops its input, Flush
    /// reports failure and Close reports success.
    /// </summary>
    public JsonlAppendWriter(string? absolutePath) => _absolutePath = absolutePath ?? "";

    internal IReadOnlyList<string> Lines => _lines;

    public void AppendLine(string? line)
    {
        if (_closed || string.IsNullOrEmpty(line) || _absolutePath.Length == 0)
            return;
        _lines.Add(line);
    }

    public void Flush(Action<StorageIoResult>? onComplete = null)
    {
        if (!_closed && _absolutePath.Length > 0)
            Persist(onComplete);
        else
            onComplete?.Invoke(StorageIoResult.Failed(NotOpenText));
    }

    public void Close(Action<StorageIoResult>? onComplete = null)
    {
        if (_closed || _absolutePath.Length == 0)
        {
            onComplete?.Invoke(StorageIoResult.Succeeded(ClosedText));
            return;
        }
        // Set before the last write, so a repeated Close or a late Flush cannot start another one.
        _closed = true;
        Persist(onComplete);
    }

    /// <summary>Hands the lines so far to the storage worker, which joins and writes them, replacing the whole file.</summary>
    public void Persist(Action<StorageIoResult>? onComplete = null)
    {
        // A copy of the list, so lines appended later cannot disturb the worker while it joins
        // these.
        var lines = _lines.ToArray();
        long hint = 0;
        // Counts characters plus one line break per line: lines of 3 and 5 characters give 10.
        // Text outside ASCII takes more bytes in UTF-8, so this is an estimate and not the file
        // size.
        foreach (var line in lines)
            hint += line.Length + 1;
        RqLocalStorage.WriteAbsoluteMade(_absolutePath, () =>
        {
            var text = new StringBuilder((int)Math.Min(int.MaxValue, hint));
            foreach (var line in lines)
                text.Append(line).Append('\n');
            return RqLocalStorage.Utf8NoBom.GetBytes(text.ToString());
        }, hint, onComplete);
    }
}
