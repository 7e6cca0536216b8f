using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kv.Client.Core;

/// <summary>MD5 digests printed as upper-case hexadecimal pairs separated by hyphens.</summary>
public static class Md5Util
{
    public static string OfText(string text) => OfBytes(Encoding.UTF8.GetBytes(text ?? string.Empty));

    public static string OfBytes(byte[] bytes) => BitConverter.ToString(MD5.HashData(bytes ?? []));

    public static string OfStream(Stream? stream) => stream is null ? string.Empty : BitConverter.ToString(MD5.HashData(stream));

    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return OfStream(stream);
    }

    // The binary object serialisation of old platforms is gone; JSON of the object's public state serves.
    public static string OfObject(object value) => OfBytes(JsonSerializer.SerializeToUtf8Bytes(value, value.GetType()));
}
