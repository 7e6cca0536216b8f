namespace Kv.Engine;

/// <summary>Shows a web address to the user; the host plugs in its own (the engine starts no processes).</summary>
public interface IBrowser
{
    /// <summary>Returns whether the address could be handed on.</summary>
    bool Open(Uri uri);
}

/// <summary>The browser until the host sets one: nothing opens.</summary>
public sealed class NoBrowser : IBrowser
{
    public bool Open(Uri uri)
    {
        PlatformLog.Warning($"No browser is set up to open {uri.AbsoluteUri}.");
        return false;
    }
}
