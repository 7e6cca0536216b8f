using Kv.Client.Core;

namespace Kv.Client.Minigames;

/// <summary>The colour game's throw-record generator. A placeholder: only the record event the Lua module
/// forwards; the dice, the throw and the record itself are still to come.</summary>
public partial class KvColorGameDataGenerater
{
    /// <summary>Raised with (event text, throw record) for a record of more than 5 entries.</summary>
    public static event ObjectDelegate? onColorDataGenerate;

    internal static void RaiseColorDataGenerate(string text, object record) => onColorDataGenerate?.Invoke(text, record);
}
