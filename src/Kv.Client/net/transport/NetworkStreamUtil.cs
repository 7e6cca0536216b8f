namespace Kv.Client.Net;

public static class NetworkStreamUtil
{
    /// <summary>One read; an I/O failure (including a socket closed under it) counts as end of stream.</summary>
    public static int ReadOnce(Stream stream, byte[] buffer, int offset, int count)
    {
        try
        {
            return stream.Read(buffer, offset, count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return 0;
        }
    }

    /// <summary>Reads until count bytes are in; false as soon as a read gives 0.</summary>
    public static bool ReadExactly(Stream stream, byte[] buffer, int count) =>
        ReadExactly(stream, buffer, count, out _);

    /// <summary>As <see cref="ReadExactly(Stream, byte[], int)"/>, telling how many bytes came in.</summary>
    public static bool ReadExactly(Stream stream, byte[] buffer, int count, out int received)
    {
        received = 0;
        return ReadRest(stream, buffer, count, ref received);
    }

    /// <summary>Reads on from <paramref name="received"/> bytes until count are in; false as soon as a read gives 0.</summary>
    public static bool ReadRest(Stream stream, byte[] buffer, int count, ref int received)
    {
        while (received < count)
        {
            var read = ReadOnce(stream, buffer, received, count - received);
            if (read <= 0)
                return false;
            received += read;
        }
        return true;
    }
}
