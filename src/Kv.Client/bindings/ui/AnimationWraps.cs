using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The frame-animation player: play, and its description's fields.</summary>
[LuaWrapper(typeof(KvFrameAnimPlayer), LuaName = "KvFrameAnimPlayer", Rules = BindingFamilies.Effects,
    Members = ["Play", "AnimationName", "StartDelay", "ConfigText", "onFinish", "IsAutoPlay"])]
public static partial class KvFrameAnimPlayerWrap { }

/// <summary>The real-time update base: its wait, the time base reset, the pause switch and the delta (read only).</summary>
[LuaWrapper(typeof(KvTimeScaleIndependentUpdate), LuaName = "KvTimeScaleIndependentUpdate", Rules = BindingFamilies.Effects,
    Members = ["TimeScaleIndependentWaitForSeconds", "ResetDataTime", "pauseWhenGameIsPaused", "DeltaTime"])]
public static partial class KvTimeScaleIndependentUpdateWrap { }

/// <summary>The real-time animation: its states played forwards, backwards, again, or stopped; the base's members through its class.</summary>
[LuaWrapper(typeof(KvTimeScaleIndependentAnimation), LuaName = "KvTimeScaleIndependentAnimation", Rules = BindingFamilies.Effects,
    Members = ["Play", "PlayReverse", "RePlay", "Stop"])]
public static partial class KvTimeScaleIndependentAnimationWrap { }
