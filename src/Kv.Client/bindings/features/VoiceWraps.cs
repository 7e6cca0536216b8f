using Kv.Client.Sdk;
using Kv.Client.Sdk.Voice;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The voice controller base: timing a recording, the decode switches, the controller's
/// device and player, and the encoder settings of controllers made afterwards.</summary>
[LuaWrapper(typeof(VoiceControllerBase), LuaName = "VoiceControllerBase", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["RecordeStartTime", "CalcEndTime", "DebugAudio", "Mute", "IsLocal", "InputDevice", "Player", "Quality", "UseVbr"],
    Rename = ["IsLocal=CapturesMicrophone", "InputDevice=AudioInputDevice", "Player=AudioPlayer", "Quality=EncoderQuality", "UseVbr=EncoderVBR"])]
public static partial class VoiceControllerBaseWrap { }

/// <summary>The voice recorder: record, cancel or finish a message, decode a received one.</summary>
[LuaWrapper(typeof(MicrophoneManager), LuaName = "MicrophoneManager", BaseType = typeof(VoiceControllerBase), Rules = BindingFamilies.Toolkit,
    Members = ["Instance", "TryStartRecording", "CancelRecording", "FinishRecording", "Decode", "SetMicphoneRecordingMode", "SetMaxRecordingTime"],
    MembersInOrder = true)]
public static partial class MicrophoneManagerWrap { }

/// <summary>One finished recording: its whole seconds and its voice blob.</summary>
[LuaWrapper(typeof(VoiceMessage), LuaName = "VoiceMessage", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["Seconds", "Bytes"], Rename = ["Seconds=seconds", "Bytes=voiceData"])]
public static partial class VoiceMessageWrap { }
