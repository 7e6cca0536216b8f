using System.Text.Json.Nodes;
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

    /// <summary>The arena's controller is made before the stage gives its camera mount a camera; the stage hands
    /// it the mount as well, so the entry flight and the camera follow move the arena's camera.</summary>
    [Fact]
    public void The_cock_fight_stage_hands_its_controller_the_camera_mount()
    {
        using var scene = new BallGameScene();
        try
        {
            using var packages = SimulatedPackages.Open(Path.Combine(scene.Root, "downloads"), Path.Combine(MainRoadSession.RepositoryRoot, "content"));
            AssetCache.ResetInstance();
            var stage = KvVersionManager.LoadAndInstance("Assets/CockFight/CockFightStage.tpl");
            for (int update = 0; update < 3; update++) scene.Step();
            var battle = stage.GetComponent<SaBongStage>()!.Battle!;
            Assert.NotNull(battle.mainCamera);
            Assert.Equal("CameraRoot", battle.CameraRoot?.SceneObject.Name);
            Assert.Same(battle.mainCamera!.Transform.Parent, battle.CameraRoot);
            EngineObject.DestroyNow(stage);
        }
        finally
        {
            KvVersionManager.Packages = null;
            AssetCache.ResetInstance();
        }
    }

    /// <summary>A game template without its game's component fails the stage's start; the object it made leaves
    /// with the stage all the same.</summary>
    [Theory]
    [InlineData("Assets/CockFight/CockFightStage.tpl", "Assets/CockFight/Arena.tpl", "SaBongControl", "SaBongStage")]
    [InlineData("Assets/ColorGame/Templates/ColorStage.tpl", "Assets/ColorGame/Templates/ColorTable.tpl", "KvColorGameScene", "ColorTableStage")]
    public void A_game_template_without_its_component_leaves_nothing_behind(string stageTemplate, string gameTemplate, string component, string stageType)
    {
        using var scene = new BallGameScene();
        var content = Path.Combine(scene.Root, "content");
        FolderCopy.Tree(Path.Combine(MainRoadSession.RepositoryRoot, "content"), content);
        var gamePath = Path.Combine(content, gameTemplate);
        var game = JsonNode.Parse(File.ReadAllText(gamePath))!.AsObject();
        var components = game["components"]!.AsArray();
        Assert.Equal(1, components.RemoveAll(c => (string?)c!["type"] == component));
        File.WriteAllText(gamePath, game.ToJsonString());
        var errors = new List<string>();
        LogMessageHandler onError = (message, _, _) => errors.Add(message);
        EngineLog.ErrorLogged += onError;
        try
        {
            using var packages = SimulatedPackages.Open(Path.Combine(scene.Root, "downloads"), content);
            AssetCache.ResetInstance();
            int rootsBefore = Scenes.Active.RootCount;
            var stage = KvVersionManager.LoadAndInstance(stageTemplate);
            for (int update = 0; update < 3; update++) scene.Step();

            Assert.Contains(errors, e => e.Contains($"has no {component}"));
            Assert.True(Scenes.Active.RootCount > rootsBefore + 1, $"the {stageType}'s start made no object of its own");
            EngineObject.DestroyNow(stage);
            Assert.Equal(rootsBefore, Scenes.Active.RootCount);
        }
        finally
        {
            EngineLog.ErrorLogged -= onError;
            KvVersionManager.Packages = null;
            AssetCache.ResetInstance();
        }
    }
}
