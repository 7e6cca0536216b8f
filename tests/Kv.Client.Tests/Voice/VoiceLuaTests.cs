/*
 * Drives the voice recorder from Lua inside a started client, from the script call to the clip
 * that plays. StartWithVoiceListeners must run first in a test: it points native events at the
 * client's own module and installs a Lua handler that logs them in the global voiceLog. Scripts
 * then record, decode and leave results in Lua globals, which the C# side reads back with Eval.
 * The constructor feeds audio updates into the engine loop, and Dispose undoes the static changes.
 */
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Client.Sdk.Voice;
using Kv.Client.Tests.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Voice;

[Collection(Net.NetTestCollection.Name)]
public sealed class VoiceLuaTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; it moves audio
    /// on by each frame's unscaled time.
    /// </summary>
    private readonly Action audio = static () => AudioSystem.Update(FrameClock.UnscaledDeltaTime);
    /// <summary>
    /// Remembers the target in place when the test object is built, so that Dispose can put it
    /// back.
    /// </summary>
    private readonly Func<INativeNotifyTarget?> findTarget = KvSDKMgr.FindTarget;

    public VoiceLuaTests()
    {
        EngineLoop.InputPoll += audio;
        Microphone.AddDevice(new ToneMicrophone());
    }

    public void Dispose()
    {
        EngineLoop.InputPoll -= audio;
        KvSDKMgr.FindTarget = findTarget;
        AudioSystem.Reset();
        // The encoder quality is static and a script below sets it to 6, which would otherwise
        // carry over into other tests.
        VoiceControllerBase.Quality = 4;
        harness.Dispose();
    }

    private NativeModule StartWithVoiceListeners()
    {
        var client = harness.StartToRun();
        var native = client.FindModule<NativeModule>(NativeModule.ModuleName)!;
        // As the app wires it; other tests put their own receivers there.
        KvSDKMgr.FindTarget = () => native;
        // The second argument comes back as the id in OnNativeEvent, so the log shows "started"
        // and "voice" rather than the event names.
        native.AddListener(MicrophoneManager.RecordingStartedEvent, "started");
        native.AddListener(MicrophoneManager.VoiceMessageEvent, "voice");
        ClientHarness.Lua.DoString("""
            voiceLog = {}
            function OnNativeEvent(id, value) voiceLog[#voiceLog + 1] = { id = id, value = value } end
            """, "test");
        return native;
    }

    [Fact]
    public void A_script_records_a_message_decodes_it_and_the_clip_plays()
    {
        StartWithVoiceListeners();
        // The globals rec and startedAt are left without local on purpose of use: later scripts in
        // this test go on with the same rec.
        ClientHarness.Lua.DoString("""
            local base = Tessarune.VoIP.VoiceControllerBase
            base.EncoderQuality = 6
            rec = MicrophoneManager.Instance()
            assert(rec == MicrophoneManager.Instance())
            assert(rec.CapturesMicrophone == true and rec.DebugAudio == true and rec.Mute == false)
            assert(rec.AudioInputDevice ~= nil and rec.AudioPlayer ~= nil)
            rec:SetMicphoneRecordingMode(2)
            rec:SetMaxRecordingTime(30)
            rec:TryStartRecording()
            startedAt = rec:RecordeStartTime()
            """, "test");
        Assert.Equal(6, VoiceControllerBase.Quality);
        Assert.Equal("started", ClientHarness.Eval("voiceLog[1].id"));
        Assert.Contains("recording", (string)ClientHarness.Eval("voiceLog[1].value")!);
        // The harness runs 30 steps to a second, so 75 steps make 2.5 seconds.
        harness.Step(75); // two and a half seconds
        // Cancelling after the finish must add nothing, so the log holds just the start and the
        // voice message. The message is rebuilt with VoiceMessage.New before decoding, which shows
        // that its bytes survive the trip through a Lua string.
        var clip = ClientHarness.Lua.DoString("""
            elapsed = rec:CalcEndTime()
            rec:FinishRecording()
            rec:CancelRecording()
            assert(#voiceLog == 2 and voiceLog[2].id == "voice")
            local message = voiceLog[2].value
            seconds = message.seconds
            local copy = VoiceMessage.New(message.seconds, message.voiceData)
            assert(copy.seconds == message.seconds)
            return rec:Decode(copy.seconds, copy.voiceData)
            """, "test");
        Assert.Equal(2.5, (double)ClientHarness.Eval("elapsed")!, 2);
        // The elapsed time is exact, but the message carries whole seconds with halves rounded to
        // even: 2.5 becomes 2.
        Assert.Equal(2.0, ClientHarness.Eval("seconds"));

        var recorder = MicrophoneManager.Instance();
        var decoded = Assert.IsType<AudioClip>(clip);
        Assert.Same(recorder.Player!.GetClip(), decoded);
        // Two seconds at 16000 samples a second, from the rounded length and not from the 2.5
        // seconds recorded.
        Assert.Equal((32000, 16000), (decoded.Samples, decoded.Frequency));
        Assert.True(AudioSampleUtils.Peak(decoded.Data) > 0.2f);

        recorder.Player.Play("");
        var source = recorder.GetComponent<AudioSource>()!;
        Assert.Same(decoded, source.Clip);
        harness.Step(30);
        Assert.True(source.IsPlaying);
        // 30 + 45 steps are 2.5 seconds of playing, past the end of the two-second clip.
        harness.Step(45);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Script_errors_and_edge_calls_of_the_voice_bindings()
    {
        StartWithVoiceListeners();
        var lua = ClientHarness.Lua;
        Assert.Contains("constructor", Error("VoiceMessage.New(1)"));
        Assert.Contains("constructor", Error("VoiceMessage.New(1, 'ab', 3)"));
        // Fractional seconds are cut, not rounded: 3.9 becomes 3. The data returns to C# as a byte
        // array.
        Assert.Equal("ab", lua.DoString("local m = VoiceMessage.New(3.9, 'ab'); assert(m.seconds == 3); return m.voiceData", "test") is byte[] b ? System.Text.Encoding.ASCII.GetString(b) : null);
        // Finishing or cancelling with no recording under way logs nothing. The bad blob is one
        // well-formed packet (length 13, index 0, rate 16, three data bytes), so what is absurd is
        // the duration: 999999999 * 16000 samples is far beyond an int.
        lua.DoString("""
            rec = MicrophoneManager.Instance()
            rec:FinishRecording()
            rec:CancelRecording()
            assert(#voiceLog == 0)
            empty = rec:Decode(1, "")
            bad = rec:Decode(999999999, "\13\0\0\0\0\0\0\0\0\16\1\2\3")
            assert(bad == nil)
            """, "test");
        // Decoding no bytes hands back whatever clip the player holds at that moment.
        Assert.Same(MicrophoneManager.Instance().Player!.GetClip(), ClientHarness.Eval("empty"));
        Error("rec:Decode(1, nil)");
        // Levels 1 to 3 choose a band each; a level outside them, such as 7, falls back to wide.
        foreach (var (level, mode) in new[] { (1, VoiceBandMode.Narrow), (2, VoiceBandMode.Wide), (3, VoiceBandMode.UltraWide), (7, VoiceBandMode.Wide) })
        {
            lua.DoString($"rec:SetMicphoneRecordingMode({level})", "test");
            Assert.Equal(mode, ((MicrophoneInputDevice)MicrophoneManager.Instance().InputDevice!).Mode);
        }
        // Once its object is destroyed the recorder is replaced by the next Instance call, so this
        // comes last: rec is dead from here on.
        EngineObject.DestroyNow(MicrophoneManager.Instance().SceneObject);
        Assert.Equal(true, lua.DoString("return MicrophoneManager.Instance() ~= rec", "test"));
    }

    /// <summary>
    /// Runs the code under pcall and returns "false" plus the message. It fails the test itself
    /// when the code succeeds, so callers may ignore the result.
    /// </summary>
    private static string Error(string code)
    {
        var text = (string)ClientHarness.Lua.DoString($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ' ' .. tostring(err)", "test")!;
        Assert.StartsWith("false ", text);
        return text;
    }
}
