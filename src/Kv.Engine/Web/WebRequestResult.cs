namespace Kv.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, name not resolved, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>An answer with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>An answer came but its body could not be turned into what was asked (a texture).</summary>
    DataProcessingError,
}
