using System.Numerics;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages.Loading;

namespace Kv.Client.Minigames;

/// <summary>A ball board put on screen by a game's object template: on start it builds the simulated board
/// named by <see cref="game"/> ("Plinko", "Pinko", "LuckyPlinko" or "DropBall") and dresses this object with its skins from the
/// game's download group. The scripts then play it through the board's own manager; the board goes with
/// the stage.</summary>
public sealed class BallBoardStage : GameStage
{
    public string game = "";
    public float pixelsPerUnit = 1f;
    /// <summary>The board point at the stage's zero. The scripts open a stage at local zero, so a board whose
    /// origin lies off its middle (the drop table) is centred here, not by the template's position.</summary>
    public Vector2 boardCentre;

    public SceneObject? Board { get; private set; }

    private static readonly string[] DropBallSkins = ["Board", "Wall", "Ball"];

    protected override void Start()
    {
        if (KvVersionManager.Packages is not { } packages)
            throw new InvalidOperationException("a board stage needs the packages");
        bool filters;
        switch (game)
        {
            case "Plinko":
                Board = Own(PlinkoBoardLayout.Build(Own(PlinkoBoardLayout.BuildBallTemplate())).SceneObject);
                filters = true;
                break;
            case "Pinko":
                Board = Own(PinkoBoardLayout.Build(Own(PinkoBoardLayout.BuildBallTemplate())).SceneObject);
                filters = false;
                break;
            case "LuckyPlinko":
                Board = Own(LuckyPlinkoBoardLayout.Build().SceneObject);
                filters = false;
                break;
            case "DropBall":
                // The drop table, seen from the side: its floor, walls and three balls.
                Board = Own(DropBallBoardLayout.Build().SceneObject);
                SceneObject.AddComponent<BallBoardView>().Show(Board, BallBoardView.Skins.Load(game, StageTemplates.Load, DropBallSkins),
                    new PackageAssetResolver(packages), pixelsPerUnit, boardCentre);
                return;
            default:
                throw new InvalidOperationException($"no ball board '{game}'");
        }
        var view = SceneObject.AddComponent<BallBoardView>();
        view.Show(Board, BallBoardView.Skins.Load(game, StageTemplates.Load, filters), new PackageAssetResolver(packages), pixelsPerUnit, boardCentre);
    }

    protected override object? BuiltGame => Board;

    // The board's manager starts in the frame after the board, before or after this stage's update; the
    // scripts get it the frame after that.
    protected override int UpdatesBeforeReady => 2;

    protected override object ForScripts(object built) =>
        Board!.GetComponent<PlinkoBallManager>() ?? Board.GetComponent<PinkoBallManager>()
            ?? Board.GetComponent<LuckyPlinkoBallManager>() ?? (object)Board.GetComponent<DropBallShotManager>()!;
}
