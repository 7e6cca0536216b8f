namespace Kv.Client.Ui;

// The kinds whose sources are the UI layer's own effect components.
public static partial class UIEventKinds
{
    private static void RegisterEffectKinds()
    {
        Register(TraceFinished, a => Source<KvTargetTrace>(a).onFinish += a.handle.OnIntEvent,
            a => Source<KvTargetTrace>(a).onFinish -= a.handle.OnIntEvent);
    }
}
