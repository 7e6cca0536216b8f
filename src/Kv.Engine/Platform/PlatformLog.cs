namespace Kv.Engine;

/// <summary>Where the platform layer reports problems.</summary>
internal static class PlatformLog
{
    public static void Warning(string message) => Console.Error.WriteLine("warning: " + message);
    public static void Error(string message) => Console.Error.WriteLine("error: " + message);
    public static void Exception(Exception e) => Console.Error.WriteLine("exception: " + e);
}
