namespace Kv.Services;

/// <summary>Where the simulated phone classes deliver their JSON notifications; the app plugs in its
/// receiver. Called from the classes' own threads.</summary>
public static class NativeSide
{
    public static Action<string>? Notify { get; set; }

    internal static void Post(string json) => Notify?.Invoke(json);
}
