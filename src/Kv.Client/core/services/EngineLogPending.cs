namespace Kv.Client.Core;

// Stand-in until the engine's log output lands; replaced by the engine calls then.
internal static class EngineLog
{
    public static void Plain(string text) => Console.Out.WriteLine(text);
    public static void Warning(string text) => Console.Out.WriteLine(text);
    public static void Error(string text) => Console.Error.WriteLine(text);
}
