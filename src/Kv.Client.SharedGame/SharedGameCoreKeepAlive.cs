namespace Kv.Client.SharedGame;

/// <summary>Touches the library's core types and every entry of <see cref="SharedGameCoreAllTypes.All"/>
/// from code that a scene runs, so a trimming build keeps them.</summary>
public static class SharedGameCoreKeepAlive
{
    private static long touched;

    /// <summary>How many type descriptors the keep-alive calls have been given in this process.</summary>
    internal static long TouchedDescriptors => Interlocked.Read(ref touched);

    public static void TouchForScene() => Touch();

    private static void Touch()
    {
        Type[] core =
        [
            typeof(BaseGameSaveManager), typeof(BaseGameManager<>), typeof(BasePlayerGameInfo), typeof(BaseGameLogic<>),
            typeof(BaseGame<,>), typeof(AnimationTool), typeof(DataTimer), typeof(BasePopupUI), typeof(BasePanelAnimation),
        ];
        foreach (var type in core) KeepAlive(type);
        foreach (var type in SharedGameCoreAllTypes.All) KeepAlive(type);
    }

    private static void KeepAlive(Type type)
    {
        GC.KeepAlive(type);
        Interlocked.Increment(ref touched);
    }
}
