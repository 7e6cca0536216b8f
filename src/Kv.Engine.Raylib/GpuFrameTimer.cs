namespace Kv.Engine.Raylib;

/// <summary>
/// Measures each frame's GPU time with timer queries. Results arrive a frame or more later, so a
/// few queries rotate and the newest finished one is reported; nothing waits on the GPU.
/// </summary>
internal sealed class GpuFrameTimer : IDisposable
{
    private const int Depth = 4;
    private readonly uint[] _queries = new uint[Depth];
    private readonly bool[] _pending = new bool[Depth];
    private int _next;
    private bool _open;
    private bool _created;

    public GpuFrameTimer(bool supported)
    {
        if (!supported) return;
        GlContext.GenQueries(_queries);
        _created = true;
    }

    public void Begin()
    {
        if (!_created || _open) return;
        // A query still in flight in this slot is dropped rather than waited for.
        _pending[_next] = false;
        GlContext.BeginQuery(GlContext.TimeElapsed, _queries[_next]);
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        GlContext.EndQuery(GlContext.TimeElapsed);
        _open = false;
        _pending[_next] = true;
        _next = (_next + 1) % Depth;
        CollectNewest();
    }

    private void CollectNewest()
    {
        // Oldest first; queries finish in order, so the first unfinished one ends the scan.
        for (int k = 0; k < Depth; k++)
        {
            int slot = (_next + k) % Depth;
            if (!_pending[slot]) continue;
            if (!GlContext.QueryAvailable(_queries[slot])) return;
            _pending[slot] = false;
            FrameProfiler.ReportGpuFrame(GlContext.QueryResult64(_queries[slot]) / 1e6);
        }
    }

    public void Dispose()
    {
        if (!_created) return;
        if (_open) GlContext.EndQuery(GlContext.TimeElapsed);
        GlContext.DeleteQueries(_queries);
        _created = _open = false;
    }
}
