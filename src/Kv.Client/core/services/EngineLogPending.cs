namespace Kv.Client.Core;

// Stand-in until the engine's log output lands; replaced by the engine calls then.
internal static class EngineLog
{
    internal static event Action<string, bool>? Written;

    public static void Plain(string text) { Console.Out.WriteLine(text); Written?.Invoke(text, false); }
    public static void Warning(string text) { Console.Out.WriteLine(text); Written?.Invoke(text, false); }
    public static void Error(string text) { Console.Error.WriteLine(text); Written?.Invoke(text, true); }
}
