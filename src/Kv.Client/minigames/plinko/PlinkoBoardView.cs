using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>Draws a Plinko board in the UI: one skin per pin, wall, divider and hole of the simulated board
/// and one per ball in flight, each an instance of its object template from the game's download group.
/// The skins follow the bodies and take their sizes from the colliders, so the picture is the board the
/// physics runs; the view never touches the bodies.</summary>
public sealed class PlinkoBoardView : Behaviour
{
    public const string TemplateFolder = "Assets/Minigames/Plinko/Templates/";

    /// <summary>The templates a view is dressed with, by role.</summary>
    public sealed class Skins
    {
        public required ObjectTemplate Board { get; init; }
        public required ObjectTemplate Pin { get; init; }
        public required ObjectTemplate Wall { get; init; }
        public required ObjectTemplate Hole { get; init; }
        public required ObjectTemplate Filter { get; init; }
        public required ObjectTemplate Ball { get; init; }

        /// <summary>The role's template path inside the content.</summary>
        public static string PathOf(string templateName) => TemplateFolder + templateName + ".tpl";

        public static Skins Load(Func<string, ObjectTemplate> load) => new()
        {
            Board = load(PathOf("PlinkoBoard")),
            Pin = load(PathOf("PlinkoPin")),
            Wall = load(PathOf("PlinkoWall")),
            Hole = load(PathOf("PlinkoHole")),
            Filter = load(PathOf("PlinkoFilter")),
            Ball = load(PathOf("PlinkoBall")),
        };
    }

    private readonly List<KvPlinkoBallItem> flying = new();
    private readonly List<UIWidget> ballSkins = new();
    private readonly List<(Transform Body, UIWidget Skin)> fixedSkins = new();
    private PlinkoBallManager? manager;
    private Skins? skins;
    private IAssetResolver? assets;

    public IReadOnlyList<(Transform Body, UIWidget Skin)> FixedSkins => fixedSkins;

    /// <summary>The ball skins shown in the last frame, in the order of the balls in flight.</summary>
    public IReadOnlyList<UIWidget> BallSkins => ballSkins;

    public int BallsShown { get; private set; }

    /// <summary>Builds the skins of the board's fixed parts; balls are followed every frame.</summary>
    public void Show(PlinkoBallManager board, Skins templates, IAssetResolver? resolver)
    {
        manager = board;
        skins = templates;
        assets = resolver;
        templates.Board.Instantiate(Transform, resolver);
        var boardRoot = board.SceneObject.Transform;
        foreach (var box in board.SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var at = boardRoot.InverseTransformPoint(box.Transform.Position);
            // The back plate and front glass lie outside the board's plane.
            if (MathF.Abs(at.Z) > 1e-3f) continue;
            var template = !box.IsTrigger ? templates.Wall
                : box.SceneObject.GetComponent<KvPlinkoBallRewardHoleNode>() != null ? templates.Hole : templates.Filter;
            Add(box.Transform, template, at, (int)MathF.Round(box.Size.X), (int)MathF.Round(box.Size.Y));
        }
        foreach (var sphere in board.SceneObject.GetComponentsInChildren<SphereCollider>(includeInactive: true))
        {
            if (sphere.SceneObject.GetComponent<KvPlinkoBallItem>() != null) continue;
            int diameter = (int)MathF.Round(sphere.Radius * 2);
            Add(sphere.Transform, templates.Pin, boardRoot.InverseTransformPoint(sphere.Transform.Position), diameter, diameter);
        }
    }

    private void Add(Transform body, ObjectTemplate template, Vector3 at, int width, int height)
    {
        var skin = template.Instantiate(Transform, assets).GetComponent<UIWidget>()!;
        skin.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        skin.SetDimensions(width, height);
        fixedSkins.Add((body, skin));
    }

    protected override void LateUpdate()
    {
        if (manager == null || skins == null || !Alive(manager)) return;
        var boardRoot = manager.SceneObject.Transform;
        flying.Clear();
        manager.SceneObject.GetComponentsInChildren(flying);
        int shown = 0;
        foreach (var ball in flying)
        {
            if (ball.Transform.Parent == manager.poolRoot) continue;
            if (shown == ballSkins.Count)
                ballSkins.Add(skins.Ball.Instantiate(Transform, assets).GetComponent<UIWidget>()!);
            var skin = ballSkins[shown++];
            var at = boardRoot.InverseTransformPoint(ball.Transform.Position);
            skin.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
            if (!skin.SceneObject.ActiveSelf) skin.SceneObject.SetActive(true);
        }
        for (int i = shown; i < ballSkins.Count; i++)
            if (ballSkins[i].SceneObject.ActiveSelf) ballSkins[i].SceneObject.SetActive(false);
        BallsShown = shown;
    }
}
