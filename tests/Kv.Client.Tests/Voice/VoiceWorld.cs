/*
 * Gives the voice tests an engine whose time moves only when Step is called, and collects what the
 * recorder sends. The constructor resets the engine loop and points KvSDKMgr.FindTarget at a
 * Receiver, which writes into the Strings and Messages lists. Dispose must run after each test,
 * because the engine, audio and voice settings it puts back are static.
 */
using Kv.Client.Sdk;
using Kv.Client.Sdk.Voice;
using Kv.Engine;

namespace Kv.Client.Tests.Voice;

/// <summary>A headless engine on a manual clock with a tone as its microphone, and a native module
/// stand-in that keeps what the recorder sends.</summary>
internal sealed class VoiceWorld : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly List<(string Event, string Text)> Strings = new();
    public readonly List<(string Event, VoiceMessage Message)> Messages = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the target from before it
    /// is replaced.
    /// </summary>
    private readonly Func<INativeNotifyTarget?> findTarget = KvSDKMgr.FindTarget;

    public VoiceWorld(bool microphone = true)
    {
        EngineLoop.Reset(Clock);
        EngineHost.Attach(new HeadlessRenderer());
        if (microphone) Microphone.AddDevice(new ToneMicrophone());
        // Each lookup makes a new Receiver, but they all write to the lists of this one world.
        KvSDKMgr.FindTarget = () => new Receiver(this);
    }

    public void Step(float seconds, float frame = 0.1f)
    {
        // The small margin keeps float error in t from adding a frame: ten steps of 0.1 make one
        // second. A time that is no multiple of the frame is rounded up, so 0.25 runs three
        // frames.
        for (float t = 0; t < seconds - 1e-4f; t += frame)
        {
            Clock.Advance(frame);
            EngineLoop.Step();
        }
    }

    public void Dispose()
    {
        EngineHost.Detach();
        AudioSystem.Reset();
        KvSDKMgr.FindTarget = findTarget;
        VoiceControllerBase.Quality = 4;
        VoiceControllerBase.UseVbr = false;
    }

    /// <summary>The packets of a blob: index, rate byte and Speex bytes.</summary>
    public static List<(ulong Index, byte Rate, int Length)> Packets(byte[] blob)
    {
        var packets = new List<(ulong, byte, int)>();
        for (int at = 0; at < blob.Length && blob[at] != 0; at += blob[at])
            packets.Add((BitConverter.ToUInt64(blob, at + 1), blob[at + 9], blob[at] - 10));
        return packets;
    }

    private sealed class Receiver(VoiceWorld world) : INativeNotifyTarget
    {
        public void AddListener(string eventName, string listenerId) { }
        public void RemoveListener(string eventName, string listenerId) { }
        public void OnNativeMessage(string json) { }
        public void DispatchTexture(string eventName, Texture texture) { }
        public void DispatchString(string eventName, string text) => world.Strings.Add((eventName, text));
        public void DispatchObject(string eventName, VoiceMessage message) => world.Messages.Add((eventName, message));
    }
}
