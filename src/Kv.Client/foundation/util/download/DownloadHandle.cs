using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The web request of one download, with a 30-second time-out; disposing it aborts the
/// request when it is not done and then disposes it, once.</summary>
public sealed class DownloadHandle : IDisposable
{
    public const int TimeoutSeconds = 30;

    public DownloadHandle(WebRequest request)
    {
        Request = request;
        request.TimeoutSeconds = TimeoutSeconds;
    }

    public WebRequest Request { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        try
        {
            if (!Request.IsDone)
                Request.Abort();
        }
        finally
        {
            Request.Dispose();
        }
    }
}
