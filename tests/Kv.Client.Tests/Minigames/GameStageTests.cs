using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Tests.Update;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>A stage made from its game's template hands the scripts its game once, in the first update after
/// its start (a ball board in the second, once the board's manager has started), and what it built outside
/// its own object goes with it.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class GameStageTests
{
    [Theory]
    [InlineData("Assets/Minigames/Plinko/Templates/PlinkoStage.tpl", 2, typeof(PlinkoBallManager))]
    [InlineData("Assets/Minigames/Pinko/Templates/PinkoStage.tpl", 2, typeof(PinkoBallManager))]
    [InlineData("Assets/ColorGame/Templates/ColorStage.tpl", 1, typeof(KvColorGameScene))]
    [InlineData("Assets/Minigames/Mahjong/Templates/MahjongStage.tpl", 1, typeof(SceneObject))]
    public void A_stage_hands_its_game_over_once_and_takes_what_it_built_with_it(string template, int readyUpdate, Type handed)
    {
        using var scene = new BallGameScene();
        var seen = new List<(int Update, string Id, object Game)>();
        int update = 0;
        ObjectDelegate record = (id, game) => seen.Add((update, id, game));
        KvLuaGameObjectBridge.objectNotify += record;
        try
        {
            using var packages = SimulatedPackages.Open(Path.Combine(scene.Root, "downloads"), Path.Combine(MainRoadSession.RepositoryRoot, "content"));
            // The asset cache outlives a package manager; a fresh one serves the fresh manager.
            AssetCache.ResetInstance();
            int rootsBefore = Scenes.Active.RootCount;
            var stage = KvVersionManager.LoadAndInstance(template);
            for (update = 1; update <= 5; update++) scene.Step();

            var (readyAt, id, game) = Assert.Single(seen);
            Assert.Equal((readyUpdate, StageTemplates.ReadyNotice), (readyAt, id));
            Assert.IsType(handed, game);

            EngineObject.DestroyNow(stage);
            Assert.False(EngineObject.Alive(game as SceneObject ?? ((Component)game).SceneObject));
            Assert.Equal(rootsBefore, Scenes.Active.RootCount);
        }
        finally
        {
            KvLuaGameObjectBridge.objectNotify -= record;
            KvVersionManager.Packages = null;
            AssetCache.ResetInstance();
        }
    }
}
