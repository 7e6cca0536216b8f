/*
 * Runs short Lua scripts against the bound client classes and checks both what Lua gets back and
 * what changed on the C# side. Each test gets a fresh engine loop, a temporary data folder and its
 * own Lua state from the constructor. Run returns a script's result, while Error returns the
 * message of a script that must fail. Many scripts join their results with '|' so that one string
 * comparison covers several calls. Several bindings write static members, which outlive a test, so
 * tests that change these put them back in a finally block.
 */
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

/// <summary>The logger, file store, date, bit, path-helper, input, debug-collector and singleton-base wrappers driven from Lua.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class CoreUtilityBindingTests : IDisposable
{
    /// <summary>
    /// Each test instance makes its own folder, so files saved by one test are not there for the
    /// next.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kv-util-bind-").FullName;
    private readonly BoundLua lua;

    public CoreUtilityBindingTests()
    {
        // The loop is reset and the data root set before the Lua state is built, so anything the
        // bindings look up already belongs to this test.
        EngineLoop.Reset(new ManualClock());
        App.Initialize(new AppOptions { DataRoot = root });
        lua = new BoundLua();
    }

    public void Dispose()
    {
        // Lua goes first, while the engine it is bound to is still as the test left it; the folder
        // goes last, once nothing here uses it.
        lua.Dispose();
        EngineLoop.Reset();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void File_store_records_version_comparison_and_digests_from_lua()
    {
        // The expected fields follow the table in order. The first read finds no key and returns
        // its default, and the second save overwrites v1. Versions compare part by part as
        // numbers, so 1.10 is above 1.2 (10 against 2), and a missing part counts as zero, so 1.2
        // equals 1.2.0. The missing 'age' falls back to 'dflt'.
        Assert.Equal("none|v2|1|-1|1|0|p1|dflt|a%20b|true", lua.Run("""
            local first = FileStore.GetByFile('prefs/s.json', 'k', 'none')
            FileStore.SaveToFile('prefs/s.json', 'k', 'v1')
            FileStore.SaveToFile('prefs/s.json', 'k', 'v2')
            FileStore.DelByFile('prefs/s.json', 'absent')
            FileStore.SavePlayerInfo('players.json', '42', 'name', 'p1')
            return table.concat({first, FileStore.GetByFile('prefs/s.json', 'k', 'none'),
              FileStore.CompareVersion('1.10', '1.2'), FileStore.CompareVersion('1.2', '1.10'), FileStore.CompareVersion('1.3', '1.2.9'),
              FileStore.CompareVersion('1.2', '1.2.0'), FileStore.GetPlayerInfo('players.json', '42', 'name', 'x'),
              FileStore.GetPlayerInfo('players.json', '42', 'age', 'dflt'), FileStore.EscapeURL('a b'),
              tostring(#FileStore.CreateMD5Hash('abc') > 0)}, '|')
            """));
        // The raw file shows that saving twice leaves one entry and that deleting an absent key
        // changes nothing.
        Assert.Equal("""{"k":"v2"}""", File.ReadAllText(Util.GetDataPath + "prefs/s.json"));
    }

    /// <summary>
    /// Each row is a call that must raise, with a fragment its message must hold: the refused path,
    /// the argument count received, the version part that is no number, or the name of a member Lua
    /// can't call or assign.
    /// </summary>
    [Theory]
    [InlineData("FileStore.SaveToFile('../../outside.json', 'k', 'v')", "outside.json")]
    [InlineData("FileStore.GetByFile('/etc/hostname', 'k', 'v')", "/etc/hostname")]
    [InlineData("FileStore.SaveToFile('a.json', 'k')", "invalid number of arguments: 2")]
    [InlineData("FileStore.CompareVersion('1.x', '1.2')", "'x'")]
    [InlineData("AppLogger.Log()", "invalid number of arguments: 0")]
    [InlineData("AppLogger.Fatal('x')", "Fatal")]
    [InlineData("DateFormat.TimeStamp2YMD(0, true)", "invalid number of arguments: 2")]
    [InlineData("DataPathHelper.AssetFolderName = 'x'", "AssetFolderName")]
    public void Wrong_arguments_and_paths_out_of_the_data_folder_raise(string code, string expected)
    {
        Assert.Contains(expected, lua.Error(code));
        Assert.False(File.Exists(Path.Combine(root, "outside.json")));
    }

    [Fact]
    public void The_logger_levels_path_helper_dates_and_bit_class_reach_lua()
    {
        // The minimum level is static, so it is saved here and restored in the finally block;
        // otherwise later tests would log at this one's level.
        var saved = AppLogger.MinimumLevel;
        var lines = new List<string>();
        void Record(string message, string stack, LogKind kind) => lines.Add(kind + ":" + message);
        EngineLog.Enabled = true;
        // The engine's own filter is opened down to Info, so a line missing from the list was held
        // back by AppLogger's level and not by the engine.
        EngineLog.Filter = LogKind.Info;
        EngineLog.MessageLogged += Record;
        try
        {
            AppLogger.MinimumLevel = LogLevel.WarningLevel;
            lua.Run("AppLogger.Log('dropped') AppLogger.Infor('dropped too') AppLogger.Warning('kept') AppLogger.Error('kept too')");
        }
        finally
        {
            // The handler must come off the static event, or it would go on collecting lines from
            // later tests.
            EngineLog.MessageLogged -= Record;
            AppLogger.MinimumLevel = saved;
        }
        // The text is searched for inside each entry because Record puts the kind and a colon in
        // front of it.
        Assert.DoesNotContain(lines, l => l.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("kept too", StringComparison.Ordinal));

        // BitOps.And reads as nil from Lua, while BitOps.New still gives an object that converts
        // to a string.
        Assert.Equal("AppAssets|" + DataPathHelper.GetPath + "|true|nil|string",
            lua.Run("""
                DataPathHelper.DebugMode = true
                return table.concat({DataPathHelper.AssetFolderName, DataPathHelper.DataPath, tostring(DataPathHelper.DebugMode),
                  tostring(BitOps.And), type(tostring(BitOps.New()))}, '|')
                """));
        // The pattern takes only the leading letters, so the check covers the first month and not
        // the separator after it.
        Assert.Equal("January", lua.Run("return DateFormat.GetMonthNames('en-US'):match('^%a+')"));
    }

    [Fact]
    public void The_debug_collector_is_reached_through_its_singleton_base_and_takes_both_log_type_forms()
    {
        // Asking HasInstance must not create the object; the read of Instance in the next script
        // does.
        Assert.Equal(false, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
        lua.Run("""
            local debug = SingletonComponentGUIDebugManager.Instance
            debug:AddLog('as number', 2.7)
            debug:OpenGUIDebugWin()
            debug:Initialize()
            """);
        var collector = GUIDebugManager.Instance;
        // The number form drops the fraction, so 2.7 becomes the log kind with value 2. The line
        // is still the last one, so opening the window and initializing add none after it.
        Assert.Equal(new DebugLine("as number", (LogKind)2), collector.Lines[^1]);
        Assert.True(collector.IsWindowOpen);
        Assert.Equal(true, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
        // A table is neither a number nor a log kind, so the call has the right argument count but
        // still fails on the type.
        Assert.Contains("GUIDebugManager.AddLog", lua.Error("SingletonComponentGUIDebugManager.Instance:AddLog('x', {})"));
        // Any count but three is no form of it.
        Assert.Contains("invalid arguments to method: GUIDebugManager.AddLog", lua.Error("SingletonComponentGUIDebugManager.Instance:AddLog('x')"));
    }

    [Fact]
    public void Paths_keys_resource_names_and_the_channel_record_reach_lua()
    {
        // Cleared first because it is static and the last field of the result expects nil.
        AppData.HotUpdateData = null;
        // Fractions are cut toward zero on assignment: 3.9 becomes 3 and -3.9 becomes -3, where
        // rounding down would give -4. The local 'zero' is read before the assignments and fills
        // two fields, 0|0, as the record's starting values.
        Assert.Equal("true|true|" + App.StreamingAssetsPath + "/|SvnVersionKey|SecondKey|ThirdKey|false|0|0|3|-3|nil",
            lua.Run("""
                local U = Framework.Util
                local c = KvChannelData.New()
                local zero = c.Svn .. '|' .. c.ModuleCtl
                c.Svn = 3.9
                c.ModuleCtl = -3.9
                return table.concat({tostring(U.GetDataPath == U.GetDataPathAlias), tostring(U.AppContentPath() == U.AppContentPath(false)),
                  U.AppContentPath(true), PrefKeys.SvnVersionKey, PrefKeys.SecondKey, PrefKeys.ThirdKey,
                  tostring(AppConstExtra.TipsViewPath == 'TipsViewPath'), zero, c.Svn, c.ModuleCtl, tostring(AppData.HotUpdateData)}, '|')
                """));
        Assert.Equal(Util.GetCachePath, lua.Run("return Framework.Util.GetCachePath"));
        // Lua writes straight into the static C# key, so the old value is put back even when the
        // assertion fails.
        var saved = PrefKeys.SvnVersionKey;
        try
        {
            lua.Run("PrefKeys.SvnVersionKey = 'OtherKey'");
            Assert.Equal("OtherKey", PrefKeys.SvnVersionKey);
        }
        finally
        {
            PrefKeys.SvnVersionKey = saved;
        }
        // One argument too many and an assignment to a read-only property both raise errors that
        // name the member.
        Assert.Contains("Util.AppContentPath", lua.Error("Framework.Util.AppContentPath(true, 1)"));
        Assert.Contains("GetDataPath", lua.Error("Framework.Util.GetDataPath = 'x'"));
    }

    [Fact]
    public void Gesture_notifications_set_from_lua_are_called_and_nil_silences_them()
    {
        try
        {
            // These variables are globals on purpose: 'seen' is filled by the callbacks and read
            // by a later script, which could not reach a local of this one.
            lua.Run("""
                seen = {}
                GuestureCheck.pressNotify = function(id, state, go) seen[#seen + 1] = id .. tostring(state) end
                GuestureCheck.onDragNotify = function(id, go, delta) seen[#seen + 1] = id end
                gesture = SingletonComponentGuestureCheck.Instance
                gesture:Initialize()
                """);
            Assert.Equal(true, lua.Run("return SingletonComponentGuestureCheck.HasInstance"));
            EngineLoop.Step();
            var card = new SceneObject("Card");
            // The events are raised by hand in place of real input. With ?. an unset hook is
            // passed over, so a missing subscription shows up as a missing entry in 'seen' and not
            // as a null reference.
            Kv.Toolkit.UICamera.onPress?.Invoke(card, true);
            Kv.Toolkit.UICamera.onDrag?.Invoke(card, new System.Numerics.Vector2(1, 2));
            lua.Run("GuestureCheck.pressNotify = nil");
            Kv.Toolkit.UICamera.onPress?.Invoke(card, false);
            // Only the first press and the drag are listed. The second press, with false, came
            // after pressNotify was set to nil and leaves nothing.
            Assert.Equal(GuestureCheck.PressText + "true," + GuestureCheck.DragText, lua.Run("return table.concat(seen, ',')"));
            // A dot instead of a colon passes no object, so the binding counts zero arguments.
            Assert.Contains("invalid number of arguments: 0", lua.Error("SingletonComponentGuestureCheck.Instance.Initialize()"));
        }
        finally
        {
            // The callbacks are static and hold functions of this test's Lua state, which Dispose
            // closes, so they must not stay behind.
            GuestureCheck.pressNotify = null;
            GuestureCheck.onDragNotify = null;
        }
    }

    [Fact]
    public void Input_bridge_and_tracked_object_id_reach_lua_with_their_argument_errors()
    {
        // Two reads of Instance must give Lua the very same value, since rawequal ignores any
        // equality metamethod; New gives a different one.
        Assert.Equal("true|false", lua.Run(
            "return tostring(rawequal(InputBridge.Instance, InputBridge.Instance)) .. '|' .. tostring(rawequal(InputBridge.Instance, InputBridge.New()))"));
        Assert.Same(InputBridge.Instance, lua.Run("return InputBridge.Instance"));
        Assert.Contains("invalid number of arguments", lua.Error("InputBridge.Instance:RegisterKey('Space')"));
        // The colon call passes the object as argument 1, so the table in the first written place
        // is reported as argument 2.
        Assert.Contains("bad argument #2 (string expected", lua.Error("InputBridge.Instance:RemoveInputAxis({}, 'id')"));
        Assert.NotEqual("", lua.Error("InputBridge.RegisterKey(nil, 'Space', 'id')"));
        Assert.Contains("invalid arguments to constructor of InputBridge", lua.Error("InputBridge.New(1)"));

        var tracked = new SceneObject("Tracked").AddComponent<KvLuaGameObjectBridge>();
        lua.State.SetGlobal("tracked", tracked);
        // The id starts at -1, and 7.9 is stored as 7, again by dropping the fraction.
        Assert.Equal("-1|7", lua.Run("local before = tracked.LuaObjectID tracked.LuaObjectID = 7.9 return before .. '|' .. tracked.LuaObjectID"));
        Assert.Equal(7, tracked.LuaObjectID);
        Assert.NotEqual("", lua.Error("tracked.LuaObjectID = 'x'"));
    }

    /// <summary>
    /// CallOnAppQuit empties the singleton slot but leaves the object in place. The next read of
    /// Instance finds that object again and refills the slot, which is why rawequal holds and
    /// HasInstance returns to true.
    /// </summary>
    [Fact]
    public void Quit_hook_empties_the_slot_and_the_next_read_finds_the_same_object()
    {
        Assert.Equal("true|false|true|true", lua.Run("""
            local S = SingletonComponentGUIDebugManager
            first = S.Instance
            local had = S.HasInstance
            S.CallOnAppQuit(first)
            local after = S.HasInstance
            local again = S.Instance
            return table.concat({tostring(had), tostring(after), tostring(rawequal(first, again)), tostring(S.HasInstance)}, '|')
            """));
        // 'first' was stored as a global, so the object is still reachable in this second script.
        Assert.Same(GUIDebugManager.Instance, lua.Run("return first"));
    }

    /// <summary>
    /// Passing the live instance to CallOnCreate destroys it, in contrast to the quit hook, so the
    /// next read has to build a different object.
    /// </summary>
    [Fact]
    public void Creation_hook_on_the_live_instance_destroys_it_and_a_new_read_makes_another()
    {
        var live = GUIDebugManager.Instance;
        lua.Run("SingletonComponentGUIDebugManager.CallOnCreate(SingletonComponentGUIDebugManager.Instance)");
        // The object is checked only after a frame has run, so a destroy put off to the frame's
        // end counts too.
        EngineLoop.Step();
        Assert.False(EngineObject.Alive(live));
        Assert.Equal(false, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
        Assert.NotSame(live, lua.Run("return SingletonComponentGUIDebugManager.Instance"));
        Assert.Equal(true, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
    }

    [Fact]
    public void Sdk_base_instance_is_the_wrapper_singleton_on_every_read()
    {
        // rawequal covers identity on the Lua side; the lines below check that the value unwraps
        // to the same C# singleton.
        Assert.Equal(true, lua.Run("return rawequal(SDKSingletonBase_FacebookManager.Instance, SDKSingletonBase_FacebookManager.Instance)"));
        Assert.Same(FacebookManager.Instance, lua.Run("return SDKSingletonBase_FacebookManager.Instance"));
        Assert.Same(FirebaseUtils.Instance, lua.Run("return SDKSingletonBase_FirebaseUtils.Instance"));
        Assert.Same(AdjustHelper.Instance, lua.Run("return SDKSingletonBase_AdjustHelper.Instance"));
        Assert.Same(NativeIAPManager.Instance, lua.Run("return SDKSingletonBase_NativeIAPManager.Instance"));
    }

    /// <summary>
    /// The rows cover too few arguments, too many, an instance of another singleton class, whose
    /// name must appear in the message, and nil.
    /// </summary>
    [Theory]
    [InlineData("SingletonComponentGUIDebugManager.CallOnCreate()", "invalid number of arguments")]
    [InlineData("local s = SingletonComponentGUIDebugManager s.CallOnAppQuit(s.Instance, 1)", "invalid number of arguments")]
    [InlineData("SingletonComponentGUIDebugManager.CallOnAppQuit(SingletonComponentGuestureCheck.Instance)", "GuestureCheck")]
    [InlineData("SingletonComponentGUIDebugManager.CallOnCreate(nil)", "")]
    public void Wrong_arguments_raise_lua_errors(string call, string expected)
    {
        Assert.Contains(expected, lua.Error(call));
    }

    /// <summary>
    /// The metamethod is called directly with no value, which tostring would never do; the binding
    /// answers nil instead of raising.
    /// </summary>
    [Fact]
    public void Text_conversion_without_an_argument_gives_nil()
    {
        Assert.Null(lua.Run("return SingletonComponentGUIDebugManager.__tostring()"));
        Assert.Null(lua.Run("return SDKSingletonBase_AdjustHelper.__tostring()"));
    }
}
