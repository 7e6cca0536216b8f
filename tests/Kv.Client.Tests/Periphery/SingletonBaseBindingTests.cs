/*
 * Compares what Lua sees of the singletons with the C# Instance properties. The constructor resets
 * the engine loop to a manual clock, initializes App on a temporary folder and only then binds a
 * Lua state. Dispose undoes this, closing the state first and deleting the folder last. The hooks
 * act on live objects, so the order of reads within a test matters: reading Instance can create
 * one.
 */
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

/// <summary>The singleton bases' hooks, instance variables and argument errors driven from Lua.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class SingletonBaseBindingTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-singleton-bind-").FullName;
    private readonly BoundLua lua;

    public SingletonBaseBindingTests()
    {
        EngineLoop.Reset(new ManualClock());
        App.Initialize(new AppOptions { DataRoot = root });
        lua = new BoundLua();
    }

    public void Dispose()
    {
        lua.Dispose();
        EngineLoop.Reset();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Quit_hook_empties_the_slot_and_the_next_read_finds_the_same_object()
    {
        // The four results follow the steps: an instance exists, the hook clears the slot, a new
        // read returns the same object, and the slot is filled again. The object is still alive
        // after the hook, so it is found and not made anew. The variable first is global so that
        // the next C# line can read it.
        Assert.Equal("true|false|true|true", lua.Run("""
            local S = SingletonComponentGUIDebugManager
            first = S.Instance
            local had = S.HasInstance
            S.CallOnAppQuit(first)
            local after = S.HasInstance
            local again = S.Instance
            return table.concat({tostring(had), tostring(after), tostring(rawequal(first, again)), tostring(S.HasInstance)}, '|')
            """));
        Assert.Same(GUIDebugManager.Instance, lua.Run("return first"));
    }

    [Fact]
    public void Creation_hook_on_the_live_instance_destroys_it_and_a_new_read_makes_another()
    {
        var live = GUIDebugManager.Instance;
        lua.Run("SingletonComponentGUIDebugManager.CallOnCreate(SingletonComponentGUIDebugManager.Instance)");
        // The destruction is checked after a frame step, which lets the engine finish it.
        EngineLoop.Step();
        Assert.False(EngineObject.Alive(live));
        // HasInstance must be read before Instance, because the read below creates a new object
        // and would hide the empty slot.
        Assert.Equal(false, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
        Assert.NotSame(live, lua.Run("return SingletonComponentGUIDebugManager.Instance"));
        Assert.Equal(true, lua.Run("return SingletonComponentGUIDebugManager.HasInstance"));
    }

    [Fact]
    public void Sdk_base_instance_is_the_wrapper_singleton_on_every_read()
    {
        // rawequal bypasses any equality metamethod, so both reads must yield the very same Lua
        // value.
        Assert.Equal(true, lua.Run("return rawequal(SDKSingletonBase_FacebookManager.Instance, SDKSingletonBase_FacebookManager.Instance)"));
        Assert.Same(FacebookManager.Instance, lua.Run("return SDKSingletonBase_FacebookManager.Instance"));
        Assert.Same(FirebaseUtils.Instance, lua.Run("return SDKSingletonBase_FirebaseUtils.Instance"));
        Assert.Same(AdjustHelper.Instance, lua.Run("return SDKSingletonBase_AdjustHelper.Instance"));
        Assert.Same(NativeIAPManager.Instance, lua.Run("return SDKSingletonBase_NativeIAPManager.Instance"));
    }

    /// <summary>
    /// The third row passes a live object of another singleton type, which must be refused with a
    /// message naming that type.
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

    [Fact]
    public void Text_conversion_without_an_argument_gives_nil()
    {
        Assert.Null(lua.Run("return SingletonComponentGUIDebugManager.__tostring()"));
        Assert.Null(lua.Run("return SDKSingletonBase_AdjustHelper.__tostring()"));
    }
}
