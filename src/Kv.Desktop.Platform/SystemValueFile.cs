using Microsoft.Win32.SafeHandles;

namespace Kv.Desktop.Platform;

/// <summary>A system information file kept open and read again from its start on every reading, so a
/// reading taken once a minute for the life of the app allocates nothing.</summary>
internal sealed class SystemValueFile
{
    private readonly string path;
    private SafeFileHandle? handle;
    private readonly byte[] buffer = new byte[64];

    public SystemValueFile(string path) => this.path = path;

    /// <summary>The bytes of the file's first line, trimmed; empty when it cannot be read.</summary>
    public ReadOnlySpan<byte> Read()
    {
        try
        {
            handle ??= File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int read = RandomAccess.Read(handle, buffer, 0);
            var text = buffer.AsSpan(0, read);
            int end = text.IndexOf((byte)'\n');
            return (end >= 0 ? text[..end] : text).Trim((byte)' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            handle = null;
            return default;
        }
    }

    public bool TryReadInt(out int value)
    {
        var text = Read();
        value = 0;
        if (text.IsEmpty)
            return false;
        bool negative = text[0] == (byte)'-';
        if (negative)
            text = text[1..];
        if (text.IsEmpty)
            return false;
        foreach (var b in text)
        {
            if (b < '0' || b > '9')
                return false;
            value = value * 10 + (b - '0');
        }
        if (negative)
            value = -value;
        return true;
    }
}
