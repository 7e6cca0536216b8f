/*
 * Exercises the cock fight, the scratch card and the crash curve through Lua, to show that scripts
 * can call them and get usable values or clear errors back. C# sets up the objects, a script calls
 * them through a global or the battle's static Instance, and C# then checks the state left behind.
 * The constructor resets the engine loop and timers before creating the Lua state, and Dispose
 * restores the static time scale and battle flag that a fight can change. Animations run only
 * while a test advances the manual clock and steps the loop.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Toolkit;
using Timer = Kv.Client.Minigames.Timer;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class MinigameBindingTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly BoundLua lua;

    public MinigameBindingTests()
    {
        EngineLoop.Reset(clock);
        Timer.ResetForNewWorld();
        lua = new BoundLua();
    }

    /// <summary>
    /// The time scale and the battling flag are static, so a value left by one test would carry
    /// into the next.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        FrameClock.TimeScale = 1f;
        SaBongControl.IsBattling = false;
    }

    private static SaBongControl Battle() => BattleFixture.Controller();

    /// <summary>
    /// Registers cocks 3 and 8, the ids that attack records may then name. Tests append a return
    /// statement to this text so that its local battle stays in scope within one chunk.
    /// </summary>
    private const string Setup = """
        local battle = Game.SB.SaBongControl.Instance
        battle:ResetGame(3, 8, 1234)
        battle:InitCockData(0, 1000, 1, 2, 2)
        battle:InitCockData(1, 1000, 1, 2, 2)
        """;

    [Fact]
    public void A_script_reads_a_battle_record_into_the_same_rounds_every_run_and_hears_the_end_once()
    {
        var battle = Battle();
        string record = "{ result = 1, endTime = 40.5, attacks = { { attackId = 3, attackPlace = 1, damage = 300 }, "
            + "{ attackId = 8, attackPlace = 2, damage = 250 }, { attackId = 3, attackPlace = 1, damage = 700.9 } } }";
        // The returned value and the rounds are kept, then the whole setup runs again with
        // identical arguments. Equal rounds show that building is repeatable and that the second
        // list replaces the first instead of growing it.
        var first = lua.Run(Setup + $"return battle:InitAttackList({record})");
        var rounds = string.Join(";", battle.attackRounds.Select(r => r.time + ":" + string.Join(",", r.AttackDatas.Select(a => a.attackId + "/" + a.damage))));
        Assert.Equal(first, lua.Run(Setup + $"return battle:InitAttackList({record})"));
        Assert.Equal(rounds, string.Join(";", battle.attackRounds.Select(r => r.time + ":" + string.Join(",", r.AttackDatas.Select(a => a.attackId + "/" + a.damage)))));
        // Damage of 700.9 arrives as 700, so the fraction is cut off, not rounded up.
        Assert.Contains("3/700", rounds);
        Assert.Equal(40.5f, battle.EndTime);

        lua.Run("""
            ends = 0
            local battle = Game.SB.SaBongControl.Instance
            battle.OnBattbleEnd = function() ends = ends + 1 end
            battle.isMute = false
            battle:Show(true)
            battle:StartBattle()
            assert(battle.isBattleRunning)
            battle:GameOver()
            battle:GameOver()
            """);
        // GameOver was called twice, yet the script's callback ran once. Lua hands the number back
        // as a double, hence 1.0.
        Assert.Equal(1.0, lua.Run("return ends"));
        Assert.True(battle.soundOn);
        for (int i = 0; i < 150; i++) { clock.Advance(0.02); EngineLoop.Step(); } // the slow motion ends
        // The script passes both arguments here but none in the first start, so both forms must
        // bind.
        lua.Run("Game.SB.SaBongControl.Instance:StartBattle(10, 1)");
        Assert.True(battle.isVisible);
        Assert.Equal(1f, FrameClock.TimeScale);
    }

    [Fact]
    public void A_malformed_record_is_a_lua_error_naming_what_is_wrong()
    {
        // The return value isn't needed, because the script finds the controller through Instance.
        Battle();
        lua.Run(Setup);
        // Cock 5 is neither 3 nor 8. Each of these records has a single fault, so the message can
        // only come from that fault.
        Assert.Contains("cock 5", lua.Error("Game.SB.SaBongControl.Instance:InitAttackList({ result = 1, endTime = 9, attacks = { { attackId = 5, attackPlace = 0, damage = 1 } } })"));
        Assert.Contains("negative damage", lua.Error("Game.SB.SaBongControl.Instance:InitAttackList({ result = 1, endTime = 9, attacks = { { attackId = 3, attackPlace = 0, damage = -1 } } })"));
        Assert.Contains("'endTime'", lua.Error("Game.SB.SaBongControl.Instance:InitAttackList({ result = 1, attacks = {} })"));
        // The message counts attacks from 1, as Lua does, so the first entry is attack 1.
        Assert.Contains("damage of attack 1", lua.Error("Game.SB.SaBongControl.Instance:InitAttackList({ result = 1, endTime = 9, attacks = { { attackId = 3, attackPlace = 0 } } })"));
    }

    [Fact]
    public void The_entry_flight_brings_the_camera_root_to_the_fighting_pose()
    {
        var battle = Battle();
        var root = new SceneObject("camera root");
        battle.CameraRoot = root.Transform;
        lua.Run("Game.SB.SaBongControl.Instance:PlayBattleEnterAnim()");
        // 200 steps of 0.02 s allow four seconds for the flight.
        for (int i = 0; i < 200; i++) { clock.Advance(0.02); EngineLoop.Step(); }
        var p = root.Transform.LocalPosition;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(-4.5f, p.Z, 3);
        // The dot product with the identity is 1 when no rotation is left, so subtracting 1 should
        // give 0.
        Assert.Equal(0f, Quaternion.Dot(root.Transform.LocalRotation, Quaternion.Identity) - 1f, 3);
    }

    [Fact]
    public void A_script_scratches_the_card_and_draws_the_crash_curve()
    {
        var picture = new Texture2D(32, 32);
        Array.Fill(picture.Pixels, (byte)255);
        picture.Apply(false);
        var go = new SceneObject("card");
        // The object stays inactive until the widget has its picture and size and both components
        // are attached, so the card is switched on with everything in place.
        go.SetActive(false);
        var widget = go.AddComponent<UITexture>();
        widget.mainTexture = picture;
        widget.width = 32;
        widget.height = 32;
        var card = go.AddComponent<ChangeTexturePixel>();
        go.SetActive(true);
        var liner = new SceneObject("crash").AddComponent<KvCrashLiner>();
        lua.State.SetGlobal("card", card);
        lua.State.SetGlobal("liner", liner);
        lua.Run("card.Radius = 16; card:SetCanChange(true)");
        Assert.True(card.canChange);
        // Scratches at the middle of the 32 by 32 card with a radius of 16.
        card.ScratchAt(16, 16);
        // Despite its name, GetModifiRatio hands the script a boolean: true after this scratch,
        // false once the picture is restored.
        Assert.Equal(true, lua.Run("return card:GetModifiRatio()"));
        lua.Run("card:RestorePic()");
        Assert.Equal(false, lua.Run("return card:GetModifiRatio()"));
        lua.Run("liner:AddListPoint(0, 1); liner:AddListPoint(0.5, 1.2); liner:AddListPoint(0.5, 1.2)");
        // Three calls leave two points, because the repeated (0.5, 1.2) is dropped.
        Assert.Equal(2, liner.points.Count);
        lua.Run("liner:ClearLinerData()");
        Assert.Empty(liner.points);
    }
}
