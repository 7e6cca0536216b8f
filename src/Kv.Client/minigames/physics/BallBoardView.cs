using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>Draws a ball board in the UI: one skin per pin, wall, divider and hole of the simulated board
/// and one per ball in flight, each an instance of its object template from the game's download group.
/// The skins follow the bodies and take their sizes from the colliders, so the picture is the board the
/// physics runs; the view never touches the bodies.</summary>
public sealed class BallBoardView : Behaviour
{
    /// <summary>The templates a view is dressed with, by role.</summary>
    public sealed class Skins
    {
        public static readonly string[] Names = ["Board", "Pin", "Wall", "Hole", "Filter", "Ball"];

        public required ObjectTemplate Board { get; init; }
        /// <summary>Fixed spheres; a board without pins (the drop table) leaves it null.</summary>
        public ObjectTemplate? Pin { get; init; }
        public required ObjectTemplate Wall { get; init; }
        /// <summary>Trigger boxes; a board without holes leaves it null.</summary>
        public ObjectTemplate? Hole { get; init; }
        /// <summary>The non-paying end holes; boards without them leave it null.</summary>
        public ObjectTemplate? Filter { get; init; }
        public required ObjectTemplate Ball { get; init; }

        /// <summary>A role's template path: "Assets/Minigames/Plinko/Templates/PlinkoPin.tpl" for ("Plinko", "Pin").</summary>
        public static string PathOf(string game, string role) => $"Assets/Minigames/{game}/Templates/{game}{role}.tpl";

        /// <summary>The game's templates; the filter only where <paramref name="withFilter"/>.</summary>
        public static Skins Load(string game, Func<string, ObjectTemplate> load, bool withFilter) =>
            Load(game, load, withFilter ? Names : Names.Where(r => r != "Filter").ToArray());

        /// <summary>The game's templates of the named roles; the board, wall and ball are always loaded.</summary>
        public static Skins Load(string game, Func<string, ObjectTemplate> load, IReadOnlyCollection<string> roles)
        {
            ObjectTemplate? Optional(string role) => roles.Contains(role) ? load(PathOf(game, role)) : null;
            return new()
            {
                Board = load(PathOf(game, "Board")),
                Pin = Optional("Pin"),
                Wall = load(PathOf(game, "Wall")),
                Hole = Optional("Hole"),
                Filter = Optional("Filter"),
                Ball = load(PathOf(game, "Ball")),
            };
        }
    }

    private readonly List<PhysicsBaseEntity> bodies = new();
    private readonly List<UIWidget> ballSkins = new();
    private readonly List<(Transform Body, UIWidget Skin)> fixedSkins = new();
    private SceneObject? board;
    private Skins? skins;
    private IAssetResolver? assets;
    private float scale = 1f;
    private Vector2 origin;

    public IReadOnlyList<(Transform Body, UIWidget Skin)> FixedSkins => fixedSkins;

    /// <summary>The ball skins; the first <see cref="BallsShown"/> follow the balls in flight.</summary>
    public IReadOnlyList<UIWidget> BallSkins => ballSkins;

    public int BallsShown { get; private set; }

    /// <summary>Builds the skins of the board's fixed parts (board units times <paramref name="pixelsPerUnit"/>);
    /// balls are followed every frame. <paramref name="boardCentre"/> is the board point drawn at this view's
    /// zero, for a board whose own origin lies off its middle.</summary>
    public void Show(SceneObject boardRoot, Skins templates, IAssetResolver? resolver, float pixelsPerUnit = 1f, Vector2 boardCentre = default)
    {
        board = boardRoot;
        skins = templates;
        assets = resolver;
        scale = pixelsPerUnit;
        origin = boardCentre;
        templates.Board.Instantiate(Transform, resolver);
        foreach (var box in boardRoot.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var at = boardRoot.Transform.InverseTransformPoint(box.Transform.Position);
            // The back plate and front glass lie outside the board's plane.
            if (MathF.Abs(at.Z) > 1e-3f) continue;
            var template = !box.IsTrigger ? templates.Wall
                : box.SceneObject.GetComponent<KvPlinkoBallNode>() is { nodeType: PlinkoNodeType.Filtrate } && templates.Filter != null ? templates.Filter
                : templates.Hole;
            if (template != null)
                Add(box.Transform, template, at, box.Size.X, box.Size.Y);
        }
        if (templates.Pin == null) return;
        foreach (var sphere in boardRoot.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
        {
            if (!sphere.isStatic || sphere.SceneObject.GetComponent<SphereCollider>() is not { } collider) continue;
            Add(sphere.Transform, templates.Pin, boardRoot.Transform.InverseTransformPoint(sphere.Transform.Position), collider.Radius * 2, collider.Radius * 2);
        }
    }

    private void Add(Transform body, ObjectTemplate template, Vector3 at, float width, float height)
    {
        var skin = template.Instantiate(Transform, assets).GetComponent<UIWidget>()!;
        skin.Transform.LocalPosition = ToView(at);
        skin.SetDimensions((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
        fixedSkins.Add((body, skin));
    }

    private Vector3 ToView(Vector3 boardPoint) => new((boardPoint.X - origin.X) * scale, (boardPoint.Y - origin.Y) * scale, 0);

    private UIWidget NewBallSkin()
    {
        var skin = skins!.Ball.Instantiate(Transform, assets).GetComponent<UIWidget>()!;
        ballSkins.Add(skin);
        return skin;
    }

    protected override void LateUpdate()
    {
        if (board == null || skins == null || !Alive(board)) return;
        bodies.Clear();
        board.GetComponentsInChildren(bodies);
        int shown = 0;
        foreach (var ball in bodies)
        {
            // A parked ball stops following its body; boxes are never balls.
            if (ball.isStatic || !ball.SyncEnabled || ball.SceneObject.GetComponent<SphereCollider>() is not { } collider) continue;
            var skin = shown < ballSkins.Count ? ballSkins[shown] : NewBallSkin();
            shown++;
            int diameter = (int)MathF.Round(collider.Radius * 2 * scale);
            if (skin.width != diameter || skin.height != diameter) skin.SetDimensions(diameter, diameter);
            var at = board.Transform.InverseTransformPoint(ball.Transform.Position);
            skin.Transform.LocalPosition = ToView(at);
            if (!skin.SceneObject.ActiveSelf) skin.SceneObject.SetActive(true);
        }
        for (int i = shown; i < ballSkins.Count; i++)
            if (ballSkins[i].SceneObject.ActiveSelf) ballSkins[i].SceneObject.SetActive(false);
        BallsShown = shown;
    }
}
