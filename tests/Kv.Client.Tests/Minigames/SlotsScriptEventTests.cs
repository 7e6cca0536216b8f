/*
 * Compares two records of the same slot events, one made in C# directly on the callbacks and one
 * made by Lua handlers attached through UITools. An event travels from the reel or controller to
 * the static objectHandle, through the forward delegate into the Lua dispatch function, and from
 * there by handle id to the handler that notes the object's name. The C# record is the yardstick:
 * whatever it holds for a kind, the script must have seen in the same order.
 */
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Tests.Minigames;

/// <summary>The reels' six event kinds and the machine's spin end, attached by a script through the UI
/// facade: each handler runs once for every raise of its callback, with what the callback passes, and
/// stops once the script removes it.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class SlotsScriptEventTests : IDisposable
{
    /// <summary>
    /// The spin end is not listed here because the machine raises it, not a reel.
    /// </summary>
    private static readonly string[] ReelKinds =
    [
        UIEventKinds.ReelInit, UIEventKinds.ReelBoardReset, UIEventKinds.ReelDampingStart,
        UIEventKinds.ReelSpriteSet, UIEventKinds.ReelSymbolCreated, UIEventKinds.ReelStopped,
    ];

    private readonly BoundLua lua = new();
    private readonly LuaFunction dispatch;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly UIObjectHandle forward;

    public SlotsScriptEventTests()
    {
        // The app's UI-event entry as the Lua module calls it: the handle id, then the event's value.
        dispatch = (LuaFunction)lua.Run("""
            handlers = {}
            return function(id, value)
              local h = handlers[id]
              if h == nil then error('no handler for UI event ' .. tostring(id)) end
              h(value)
            end
            """)!;
        forward = (id, value) => dispatch.Call(id, value);
        WzUIEventHandle.objectHandle += forward;
    }

    public void Dispose()
    {
        // Unhooked first, so no event can reach the Lua function once it is disposed.
        WzUIEventHandle.objectHandle -= forward;
        dispatch.Dispose();
        lua.Dispose();
    }

    // What each callback of the first reel and the machine raised, by kind, as object names.
    private static Dictionary<string, List<string>> RecordNatively(SlotMachineFixture machine)
    {
        var raised = ReelKinds.Append(UIEventKinds.SlotsSpinEnd).ToDictionary(k => k, _ => new List<string>());
        var reel = machine.Reels[0];
        // Makes a handler that adds the raised object's name to the list of one kind.
        Action<SceneObject> Into(string kind) => go => raised[kind].Add(go.Name);
        // Added with += so the fixture's own handlers stay in place.
        reel.initCallBack += Into(UIEventKinds.ReelInit);
        reel.resetBoardCallBack += Into(UIEventKinds.ReelBoardReset);
        reel.startDampingCallBack += Into(UIEventKinds.ReelDampingStart);
        reel.onSetSprite += Into(UIEventKinds.ReelSpriteSet);
        reel.instanceSymbolCallBack += Into(UIEventKinds.ReelSymbolCreated);
        reel.stopedCallBack += Into(UIEventKinds.ReelStopped);
        // This callback passes no object, so the machine's name is added by hand to match the
        // value the script handler receives.
        machine.Controller.spinEndCallBack += () => raised[UIEventKinds.SlotsSpinEnd].Add(machine.Controller.SceneObject.Name);
        return raised;
    }

    /// <summary>
    /// Resets the first reel's board, spins both reels for 20 frames, runs the given stop script
    /// and waits for rest. The script must stop both reels, or the wait runs into its time limit.
    /// </summary>
    private void PlayRound(SlotMachineFixture machine, string stops)
    {
        lua.Run("""
            reel0:ResetBoard({ 'B', 'C', 'D', 'E' })
            machine:StartReelSpin(reel0)
            machine:StartReelSpin(reel1)
            """);
        for (int i = 0; i < 20; i++) machine.Frame(1f / 30f);
        lua.Run(stops);
        machine.RunUntilSettled(1f / 30f);
    }

    private string Seen(string kind) => (string)lua.Run($"return table.concat(seen['{kind}'], ',')")!;

    [Fact]
    public void Each_reel_kind_and_the_spin_end_reach_their_script_handler_once_per_raise_until_removed()
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 2);
        // Recording starts before the script calls InitData, so the init event is in both records.
        var raised = RecordNatively(machine);
        lua.State.SetGlobal("machine", machine.Controller);
        lua.State.SetGlobal("reel0", machine.Reels[0]);
        lua.State.SetGlobal("reel1", machine.Reels[1]);
        // The count is static and may include handlers from elsewhere, so only differences from it
        // are checked.
        int before = UITools.EventArgCount;
        // The kinds are written out as strings to pin the names scripts use. AddEvtArg must return
        // a nonzero id, which then leads dispatch to the handler for that kind.
        lua.Run("""
            seen, ids = {}, {}
            local function attach(go, kind)
              local id = UITools.AddEvtArg(go, kind, kind)
              assert(id ~= 0, kind)
              ids[#ids + 1] = id
              seen[kind] = {}
              handlers[id] = function(value) local s = seen[kind]; s[#s + 1] = value.Name end
            end
            for _, kind in ipairs({ 'onReelInit', 'onReelResetBoard', 'onReelStartDamping', 'onReelSetSprite',
                                    'onReelInstanceSymbol', 'onReelStoped' }) do
              attach(reel0.SceneObject, kind)
            end
            attach(machine.SceneObject, 'onSlotsSpinEnd')
            machine:SetReel({ reel0, reel1 })
            local strip = { 'A', 'B', 'C', 'D', 'E', 'F', 'G', 'H' }
            reel0:InitData(strip, 0)
            reel1:InitData(strip, 1)
            """);
        // Six reel kinds and the spin end make seven.
        Assert.Equal(before + 7, UITools.EventArgCount);

        PlayRound(machine, "machine:StopReelSpin(reel0, { 'H', 'G', 'F' }); machine:StopReelSpin(reel1, { 'A', 'B', 'C' })");

        foreach (var (kind, names) in raised)
        {
            // Without this, a kind that was never raised would pass, as two empty records are
            // equal.
            Assert.NotEmpty(names);
            Assert.Equal(string.Join(",", names), Seen(kind));
        }
        // Both reels stop, but only the first is watched, so one name is expected; the spin end
        // comes once for the whole machine, and three rows give three set sprites.
        Assert.Equal(["reel0"], raised[UIEventKinds.ReelStopped]);
        Assert.Equal(["machine"], raised[UIEventKinds.SlotsSpinEnd]);
        Assert.Equal(3, raised[UIEventKinds.ReelSpriteSet].Count);

        // A copy of what the script saw, taken before its handlers are removed, to compare after a
        // second round.
        var firstRound = raised.Keys.ToDictionary(k => k, Seen);
        lua.Run("for _, id in ipairs(ids) do UITools.DelEvtArg(id) end");
        Assert.Equal(before, UITools.EventArgCount);
        PlayRound(machine, "machine:StopReelSpin(reel0, { 'A', 'A', 'A' }); machine:StopReelSpin(reel1, { 'B', 'B', 'B' })");

        // The C# record has grown to two, which proves that the second round did raise events; the
        // script's unchanged lists therefore mean its handlers were gone.
        Assert.Equal(2, raised[UIEventKinds.SlotsSpinEnd].Count);
        Assert.Equal(2, raised[UIEventKinds.ReelStopped].Count);
        foreach (var (kind, names) in firstRound) Assert.Equal(names, Seen(kind));
    }

    /// <summary>
    /// Each case is crossed: a reel's event on the machine object, and the machine's event on a
    /// reel object.
    /// </summary>
    [Theory]
    [InlineData(UIEventKinds.ReelStopped, "machine")]
    [InlineData(UIEventKinds.SlotsSpinEnd, "reel0")]
    public void A_kind_attached_to_an_object_without_its_source_is_a_script_error_that_leaves_nothing(string kind, string target)
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 1);
        lua.State.SetGlobal("machine", machine.Controller);
        lua.State.SetGlobal("reel0", machine.Reels[0]);
        int before = UITools.EventArgCount;
        var error = lua.Error($"UITools.AddEvtArg({target}.SceneObject, 'x', '{kind}')");
        Assert.Contains(kind, error);
        // The refused call must leave the count as it was, so no half-made registration stays
        // behind.
        Assert.Equal(before, UITools.EventArgCount);
    }
}
