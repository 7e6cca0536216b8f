/*
 * Plays the colour game from the Lua side: a script asks the generator for a throw, gets the
 * record through OnObjectEvent, and hands it to a table for replay. The C# tests drive this by
 * running Lua snippets and evaluating expressions, with the script's global tables records and
 * reports as the shared state. StartToRun must come before any snippet, and the global scene must
 * be set before Play is called. Errors raised by the bound C# methods are read back as Lua error
 * messages.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class ColourLuaTests : IDisposable
{
    /// <summary>
    /// OnObjectEvent appends to one of two lists by event id, so records[1] is the first throw to
    /// arrive. Play reads that entry and the global scene, and therefore needs both to exist.
    /// </summary>
    private const string Main = """
        records = {}
        reports = {}
        function Main() end
        function OnObjectEvent(id, arg)
            if id == "onColorDataGenerate" then records[#records + 1] = arg
            elseif id == "onColorDataGenerateFailed" then reports[#reports + 1] = arg end
        end
        function Play(colours)
            scene:InitScene(3)
            scene:SetIsGameRoom(true, 3)
            scene:DoRestar(records[1], colours)
        end
        """;

    private readonly ColourTableHarness harness = new(RecordingScripts.Tree(Main));

    [Fact]
    public void A_script_asks_for_a_throw_receives_its_record_and_replays_it_with_its_colours()
    {
        harness.Client.StartToRun();
        Assert.Equal(true, ClientHarness.Eval("KvColorGameDataGenerater.Instance == nil"));
        ClientHarness.Lua.DoString("KvColorGameDataGenerater.GetData(1, 3)", "test");
        Assert.Equal(false, ClientHarness.Eval("KvColorGameDataGenerater.Instance == nil"));
        // Lua numbers come back as double, hence this cast and the 3.0 and 0.0 in the checks
        // below.
        harness.StepUntil(() => (double)ClientHarness.Eval("#records")! >= 1, 120, "a record in Lua");
        Assert.Equal(3.0, ClientHarness.Eval("records[1].cubeNum"));
        Assert.Equal(0.0, ClientHarness.Eval("KvColorGameScene.ColorGameThrowRecord.New().cubeNum"));

        var scene = harness.Table(Vector3.Zero);
        harness.Step();
        ClientHarness.Lua.SetGlobal("scene", scene);
        ClientHarness.Lua.DoString("Play('pink,blue,green')", "test");
        Assert.Equal(false, ClientHarness.Eval("scene:isGameStop()"));
        harness.StepUntil(() => (bool)ClientHarness.Eval("scene:isGameStop()")!, 20, "the end of the replay");

        var record = (KvColorGameScene.ColorGameThrowRecord)ClientHarness.Eval("records[1]")!;
        CubeData[] dice = [scene.ClassicCubeLeft, scene.ClassicCubeCenter, scene.ClassicCubeRight];
        string[] colours = ["pink", "blue", "green"];
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(record.topFaces[k], dice[k].cubeComponent!.GetTopFace());
            // The recorded face number stays on top while the coloured model is turned, so the
            // face and the colour are checked separately.
            Assert.Equal(ColorList.IndexOf(colours[k]), ColourTableHarness.ColourFacing(dice[k].cubeComponent!, Vector3.UnitY));
        }

        // With no record there is nothing to replay, and the table counts as stopped without a
        // frame being stepped.
        ClientHarness.Lua.DoString("scene:DoRestar(nil, 'red')", "test");
        Assert.Equal(true, ClientHarness.Eval("scene:isGameStop()"));
    }

    [Fact]
    public void Bad_calls_from_a_script_are_lua_errors_and_an_impossible_demand_is_reported()
    {
        harness.Client.StartToRun();
        // pcall returns a success flag and then the message, and select(2, ...) keeps the message.
        // Code that raises nothing yields no message, so the check on it fails.
        string Error(string code) => (string)ClientHarness.Eval($"select(2, pcall(function() {code} end))")!;

        Assert.Contains("colour result refused", Error("ColorGameReplay.New():DoRestartGame('{not json')"));
        Assert.Contains("DoRestartGame first", Error("ColorGameReplay.New():DelayStart()"));
        Assert.Contains("ColorGameReplay", Error("ColorGameReplay.New(1)"));
        Assert.Contains("ColorGameThrowRecord", Error("KvColorGameScene.ColorGameThrowRecord.New({})"));
        Assert.Contains("arguments: 1", Error("KvColorGameDataGenerater.GetData(1)"));

        // No throw can be made for 4, so the demand is reported within the call; the report
        // carries that 4, not the 2 throws asked for.
        ClientHarness.Lua.DoString("KvColorGameDataGenerater.GetData(2, 4)", "test");
        Assert.Equal(4.0, ClientHarness.Eval("reports[1]"));
    }

    public void Dispose()
    {
        harness.Dispose();
        KvColorGameDataGenerater.Instance = null;
    }
}
