using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>A symbol cell: its grid position and what it shows.</summary>
[LuaWrapper(typeof(KvSlotsCell), LuaName = "KvSlotsCell", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["GetLogicPos", "slotReel", "row", "col", "symbolName", "longPicCell", "parentSymbolName"])]
public static partial class KvSlotsCellWrap { }

/// <summary>The machine: its reels, spin start and stop, and its layout and speed.</summary>
[LuaWrapper(typeof(KvSlotsController), LuaName = "KvSlotsController", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["SetReel", "StartReelSpin", "StopReelSpin", "rowCount", "colCount", "spinSpeed", "spinLastTime", "symbolWidth",
               "symbolSizePlusMargin"])]
public static partial class KvSlotsControllerWrap { }

/// <summary>A reel: strip, board, spin and stop, its state and its six handlers.</summary>
[LuaWrapper(typeof(KvSlotsReel), LuaName = "KvSlotsReel", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["InitData", "ResetBoard", "SetShowReel", "Spin", "StopSpin", "SymbolShiftDown", "GetSpeed", "GetDampingPos", "Completed",
               "controller", "speed", "symbolPos", "slotsCells", "inSpin", "inStop", "inDamping", "spinLastTime", "dampingLastTime",
               "showReel", "showImgIdx", "results", "col", "row", "onSetSprite", "stopedCallBack", "initCallBack",
               "instanceSymbolCallBack", "startDampingCallBack", "resetBoardCallBack", "longPicCell", "longPicCellList"])]
public static partial class KvSlotsReelWrap { }

/// <summary>The two curves' factors.</summary>
[LuaWrapper(typeof(KvSlotsSpeed), LuaName = "KvSlotsSpeed", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["GetSpeedCurveFactor", "GetDampingCurveFactor"])]
public static partial class KvSlotsSpeedWrap { }

/// <summary>The theme-2 reel's own value; the rest comes from the reel's class.</summary>
[LuaWrapper(typeof(Theme2SlotsReel), LuaName = "Theme2SlotsReel", BaseType = typeof(KvSlotsReel), Rules = BindingFamilies.Features,
    Members = ["posVal"])]
public static partial class Theme2SlotsReelWrap { }

/// <summary>The machine-wide settings, as static variables under the scripts' names.</summary>
[LuaWrapper(typeof(SlotsSettings), LuaName = "SlotsSettings", BaseType = typeof(object), Rules = BindingFamilies.Features, Constructor = true,
    Members = ["extraValue", "valueScale", "speedMultiple", "wholeValues"],
    Rename = ["extraValue=ScriptIntValue", "valueScale=BetValue", "speedMultiple=SpinTimeScale", "wholeValues=UseRawValue"])]
public static partial class SlotsSettingsWrap { }

/// <summary>The 3D scenes' camera: scripts move it to the drop-ball pose (the colour-table pose is taken at start).</summary>
[LuaWrapper(typeof(ThreeDCameraController), LuaName = "ThreeDCameraController", BaseType = typeof(Behaviour), Rules = BindingFamilies.Features,
    Members = ["SetToDropBallScene"])]
public static partial class ThreeDCameraControllerWrap { }
