/*
 * Mirrors the simulated table as UI widgets that are children of this view. Show stores the table
 * and builds the fixed skins once; until then LateUpdate does nothing. After that, each LateUpdate
 * pairs the balls in play with skins, moves them and then redraws the guide line for the cue ball
 * it found. AimAt and HideGuideLine only store or clear the target, so their effect appears with
 * the next LateUpdate. Positions are taken in the table's local space and multiplied by the scale.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>Draws the billiards table from above in the UI: the cloth, a skin per cushion and pocket of the
/// simulated table, one per ball in play (object balls and the cue ball), and, while the player aims, the guide
/// line from the cue ball to where it would first touch a ball (with the ghost ball there) or a cushion.
/// Skins are the table's templates from its download group; the view never touches the bodies.</summary>
public sealed class BilliardTableView : Behaviour
{
    public const string Game = "Billiards";
    /// <summary>
    /// In pixels of the UI: unlike the ball and cushion sizes, it is not multiplied by the scale.
    /// </summary>
    public const float LineThickness = 3f;

    /// <summary>The templates a view is dressed with, by role.</summary>
    public sealed class Skins
    {
        /// <summary>
        /// The same names are spelled out in Load, so a template renamed here must be renamed there
        /// too.
        /// </summary>
        public static readonly string[] Names = ["Cloth", "Cushion", "Pocket", "Ball", "CueBall", "GuideLine", "GhostBall"];

        public required ObjectTemplate Cloth { get; init; }
        public required ObjectTemplate Cushion { get; init; }
        public required ObjectTemplate Pocket { get; init; }
        public required ObjectTemplate Ball { get; init; }
        public required ObjectTemplate CueBall { get; init; }
        public required ObjectTemplate GuideLine { get; init; }
        public required ObjectTemplate GhostBall { get; init; }

        public static Skins Load(Func<string, ObjectTemplate> load) => new()
        {
            Cloth = load(BallBoardView.Skins.PathOf(Game, "Cloth")),
            Cushion = load(BallBoardView.Skins.PathOf(Game, "Cushion")),
            Pocket = load(BallBoardView.Skins.PathOf(Game, "Pocket")),
            Ball = load(BallBoardView.Skins.PathOf(Game, "Ball")),
            CueBall = load(BallBoardView.Skins.PathOf(Game, "CueBall")),
            GuideLine = load(BallBoardView.Skins.PathOf(Game, "GuideLine")),
            GhostBall = load(BallBoardView.Skins.PathOf(Game, "GhostBall")),
        };
    }

    /// <summary>
    /// Refilled every frame and kept as a field so the lookup reuses one list.
    /// </summary>
    private readonly List<KvBilliardBaseNode> nodes = new();
    /// <summary>
    /// Slot i holds the i-th shown ball in the order the last LateUpdate met them, so a ball's slot
    /// can change.
    /// </summary>
    private readonly List<(KvBilliardBaseNode Ball, UIWidget Skin)> ballSkins = new();
    /// <summary>
    /// Placed once by Show and not moved afterwards.
    /// </summary>
    private readonly List<(Transform Body, UIWidget Skin)> fixedSkins = new();
    private KvBilliardManager? table;
    private Skins? skins;
    private IAssetResolver? assets;
    private UIWidget? line;
    private UIWidget? ghost;
    private float scale = 1f;
    /// <summary>
    /// In table units; null while the player is not aiming.
    /// </summary>
    private Vector3? aimTarget;

    public IReadOnlyList<(Transform Body, UIWidget Skin)> FixedSkins => fixedSkins;

    /// <summary>The shown balls and their skins.</summary>
    public IReadOnlyList<(KvBilliardBaseNode Ball, UIWidget Skin)> BallSkins => ballSkins;

    public UIWidget? GuideLineSkin => line;

    public UIWidget? GhostBallSkin => ghost;

    /// <summary>The guide line drawn last frame, none while it is hidden.</summary>
    public BilliardGuideLine.Result? GuideLine { get; private set; }

    /// <summary>Builds the skins of the cloth, cushions and pockets (table units times <paramref name="pixelsPerUnit"/>).</summary>
    public void Show(KvBilliardManager billiards, Skins templates, IAssetResolver? resolver, float pixelsPerUnit = 1f)
    {
        // Meant to be called once per view, since it adds skins and removes none.
        table = billiards;
        skins = templates;
        assets = resolver;
        scale = pixelsPerUnit;
        var cloth = New(templates.Cloth);
        cloth.SetDimensions(Px(2 * BilliardTableLayout.HalfLength), Px(2 * BilliardTableLayout.HalfWidth));
        // Inactive nodes count as well, so a cushion or pocket that is switched off at this moment
        // still gets its skin.
        foreach (var node in billiards.GetComponentsInChildren<KvBilliardStaticNode>(includeInactive: true))
        {
            // Local to the table, so where the table stands or how it is turned in the world does
            // not matter. A node without the collider its kind needs gets no skin.
            var at = billiards.Transform.InverseTransformPoint(node.Transform.Position);
            if (node.nodeType == KvBilliardNodeType.Wall && node.GetComponent<BoxCollider>() is { } box)
                AddFixed(node.Transform, templates.Cushion, at, box.Size.X, box.Size.Y);
            else if (node.nodeType == KvBilliardNodeType.Hole && node.GetComponent<SphereCollider>() is { } hole)
                AddFixed(node.Transform, templates.Pocket, at, hole.Radius * 2, hole.Radius * 2);
        }
        line = New(templates.GuideLine);
        ghost = New(templates.GhostBall);
        line.SceneObject.SetActive(false);
        ghost.SceneObject.SetActive(false);
    }

    /// <summary>Shows the guide line from the cue ball towards a point of the table (table units) until hidden.</summary>
    public void AimAt(Vector3 target) => aimTarget = target;

    public void HideGuideLine() => aimTarget = null;

    /// <summary>
    /// Halves round to the even number: 5 units at scale 0.5 give 2 pixels, 7 units give 4.
    /// </summary>
    private int Px(float units) => (int)MathF.Round(units * scale);

    /// <summary>
    /// The template needs a UIWidget on its root object, as callers use the result without a null
    /// check.
    /// </summary>
    private UIWidget New(ObjectTemplate template) => template.Instantiate(Transform, assets).GetComponent<UIWidget>()!;

    private void AddFixed(Transform body, ObjectTemplate template, Vector3 at, float width, float height)
    {
        var skin = New(template);
        skin.Transform.LocalPosition = new Vector3(at.X * scale, at.Y * scale, 0);
        skin.SetDimensions(Px(width), Px(height));
        fixedSkins.Add((body, skin));
    }

    protected override void LateUpdate()
    {
        // The table can be destroyed while this view still lives, so its reference alone is not
        // enough.
        if (table == null || skins == null || !Alive(table)) return;
        nodes.Clear();
        table.SceneObject.GetComponentsInChildren(nodes);
        int shown = 0;
        KvBilliardMainBall? cue = null;
        foreach (var node in nodes)
        {
            if (node is not (KvBilliardBall or KvBilliardMainBall) || node.entity is not { SyncEnabled: true }) continue;
            if (node is KvBilliardMainBall main) cue = main;
            var template = node is KvBilliardMainBall ? skins.CueBall : skins.Ball;
            // Slots are matched by position. With A, B, C shown and B gone, slot 1 now meets C:
            // B's skin is destroyed, C gets a new one there, and slot 2 with C's old skin is left
            // over for the trimming below.
            if (shown == ballSkins.Count || ballSkins[shown].Ball != node)
            {
                if (shown < ballSkins.Count) Destroy(ballSkins[shown].Skin.SceneObject);
                var skin = New(template);
                if (shown < ballSkins.Count) ballSkins[shown] = (node, skin); else ballSkins.Add((node, skin));
            }
            var (_, ballSkin) = ballSkins[shown++];
            // Resizes only when the pixel width differs, which also picks up a radius changed
            // during play.
            if (node.GetComponent<SphereCollider>() is { } collider && ballSkin.width != Px(collider.Radius * 2))
                ballSkin.SetDimensions(Px(collider.Radius * 2), Px(collider.Radius * 2));
            var at = table.Transform.InverseTransformPoint(node.Transform.Position);
            ballSkin.Transform.LocalPosition = new Vector3(at.X * scale, at.Y * scale, 0);
        }
        // Goes from the end so that removing an entry does not shift those still to be visited.
        for (int i = ballSkins.Count - 1; i >= shown; i--)
        {
            Destroy(ballSkins[i].Skin.SceneObject);
            ballSkins.RemoveAt(i);
        }
        DrawGuideLine(cue);
    }

    private void DrawGuideLine(KvBilliardMainBall? cue)
    {
        if (line == null || ghost == null) return;
        // No line without a cue ball in play, without a target or while the table is running; the
        // target is kept, so the line returns once the table stops.
        if (cue == null || aimTarget is not { } target || table!.isRunning)
        {
            GuideLine = null;
            line.SceneObject.SetActive(false);
            ghost.SceneObject.SetActive(false);
            return;
        }
        var start = table.Transform.InverseTransformPoint(cue.Transform.Position);
        // Start, target and balls are all in table space. The full cloth is passed because Compute
        // itself moves the edges in by the cue ball's radius: with radius 14 the centre ends at x
        // ±486 or y ±236.
        var result = BilliardGuideLine.Compute(table, start, target, cue.GetRadius(), BilliardGuideLine.BallsOf(table),
            -BilliardTableLayout.HalfLength, BilliardTableLayout.HalfLength, -BilliardTableLayout.HalfWidth, BilliardTableLayout.HalfWidth);
        GuideLine = result;
        var from = new Vector2(start.X, start.Y) * scale;
        var to = new Vector2(result.End.X, result.End.Y) * scale;
        var mid = (from + to) / 2;
        line.Transform.LocalPosition = new Vector3(mid, 0);
        // The skin is stretched along its x axis, set at the midpoint and turned. From (0, 0) to
        // (30, 40) it sits at (15, 20), 50 long, turned about 53 degrees.
        line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(to.Y - from.Y, to.X - from.X));
        // At least one pixel each way, even when start and end coincide.
        line.SetDimensions(Math.Max(1, (int)MathF.Round(Vector2.Distance(from, to))), Math.Max(1, (int)MathF.Round(LineThickness)));
        line.SceneObject.SetActive(true);
        ghost.Transform.LocalPosition = new Vector3(to, 0);
        ghost.SetDimensions(Px(cue.GetRadius() * 2), Px(cue.GetRadius() * 2));
        // The id is -1 when the line ends at a cushion, and then no ghost ball is shown.
        ghost.SceneObject.SetActive(result.HitBallId >= 0);
    }
}
