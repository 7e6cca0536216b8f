using Kv.Engine;

namespace Rq;

/// <summary>Engine values in fixed units; 0 where this engine does not provide the value.</summary>
public static class RqEngineCompat
{
    public static float GetScreenRefreshRateHz() => Screen.RefreshRate;

    /// <summary>The engine draws every texture at full resolution.</summary>
    public static int GetGlobalTextureMipmapLimit() => 0;

    public static float CpuMainThreadFrameTimeMs(FrameTiming timing) => (float)timing.CpuFrameTime;

    public static float CpuRenderThreadFrameTimeMs(FrameTiming timing) => 0f;

    public static float CpuMainThreadPresentWaitTimeMs(FrameTiming timing) => 0f;
}
