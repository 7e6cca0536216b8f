namespace Kv.Client.Core;

/// <summary>Stored-settings keys shared by the start-up and the scripts (the scripts may reassign them).</summary>
public static class PrefKeys
{
    public static string SvnVersionKey = "SvnVersionKey";
    public static string SecondKey = "SecondKey";
    public static string ThirdKey = "ThirdKey";
}
