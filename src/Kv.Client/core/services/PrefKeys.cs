namespace Kv.Client.Core;

/// <summary>Stored-settings keys shared by the start-up and the scripts (the scripts may reassign them).</summary>
public static class PrefKeys
{
    public static string SvnVersionKey = "SvnVersion";
    public static string ScriptKey1 = "ScriptKey1";
    public static string ScriptKey2 = "ScriptKey2";
}
