using System.Security.Cryptography;

namespace Kv.DevServer.Game;

/// <summary>Payload keys handed out at login: 16 random letters and digits (16 UTF-8 bytes, AES-128).</summary>
internal static class SessionKeys
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int Length = 16;

    public static string Create() => RandomNumberGenerator.GetString(Alphabet, Length);
}

/// <summary>One frame as the server read it: its id, whether it came encrypted, whether it could be
/// read, and which key of its connection was in force (0 the default key, 1 the first session key).</summary>
public readonly record struct ReceivedFrame(ushort MessageId, bool Encrypted, bool Readable, int KeyGeneration);

/// <summary>The frames a server read, safe to read from another thread.</summary>
public sealed class ReceivedFrames
{
    private readonly List<ReceivedFrame> frames = [];

    public void Add(ReceivedFrame frame)
    {
        lock (frames) frames.Add(frame);
    }

    public IReadOnlyList<ReceivedFrame> Snapshot()
    {
        lock (frames) return frames.ToArray();
    }
}
