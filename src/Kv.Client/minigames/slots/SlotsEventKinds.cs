using System.Runtime.CompilerServices;
using Kv.Client.Ui;

namespace Kv.Client.Minigames;

/// <summary>Hooks the reels' and the machine's callbacks into the UI facade's event kinds, so a
/// script attaches them by name like any toolkit event. The facade sits below the games and cannot
/// name them itself: the kinds are registered here when the client loads.</summary>
internal static class SlotsEventKinds
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        UIEventKinds.Register(UIEventKinds.ReelInit, a => Reel(a).initCallBack += a.handle.OnObjectEvent,
            a => Reel(a).initCallBack -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.ReelBoardReset, a => Reel(a).resetBoardCallBack += a.handle.OnObjectEvent,
            a => Reel(a).resetBoardCallBack -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.ReelDampingStart, a => Reel(a).startDampingCallBack += a.handle.OnObjectEvent,
            a => Reel(a).startDampingCallBack -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.ReelSpriteSet, a => Reel(a).onSetSprite += a.handle.OnObjectEvent,
            a => Reel(a).onSetSprite -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.ReelSymbolCreated, a => Reel(a).instanceSymbolCallBack += a.handle.OnObjectEvent,
            a => Reel(a).instanceSymbolCallBack -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.ReelStopped, a => Reel(a).stopedCallBack += a.handle.OnObjectEvent,
            a => Reel(a).stopedCallBack -= a.handle.OnObjectEvent);
        UIEventKinds.Register(UIEventKinds.SlotsSpinEnd, a => Machine(a).spinEndCallBack += a.handle.OnSelfEvent,
            a => Machine(a).spinEndCallBack -= a.handle.OnSelfEvent);
    }

    private static KvSlotsReel Reel(UIEventArgs args) => UIEventKinds.Source<KvSlotsReel>(args);

    private static KvSlotsController Machine(UIEventArgs args) => UIEventKinds.Source<KvSlotsController>(args);
}
