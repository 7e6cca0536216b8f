/*
 * Throws a left and a right die: each follows a tween path through its own side's waypoints to a
 * drawn end point, and its animation shows a drawn face. ThrowDice handles the left die first,
 * then the right, and both take their end points from one working copy of the left waypoints.
 * CollectWaypoints rebuilds the two lists from the children of the roots, so objects made by
 * AddWaypoints join a path only after it runs again.
 */
using System.Globalization;
using System.Text;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Tweens;
using Kv.Tweens.Paths;

namespace Kv.Client.Minigames;

/// <summary>Throws two mahjong dice along waypoint paths and lets each show a face.</summary>
public sealed class TestMahjongDice : Behaviour
{
    public const float ThrowSeconds = 1.43f;
    public const int Faces = 6;
    public const string FacePrefix = "dice_";
    public const string WaypointPrefix = "waypoint_";
    private const string LeftLogPrefix = "left waypoints: ";
    private const string RightLogPrefix = "right waypoints: ";

    public Ease easeType = Ease.OutQuad;
    public List<SceneObject> waypointsL = new();
    public List<SceneObject> waypointsR = new();
    public SceneObject? controLGo;
    public SceneObject? controRGo;
    public SceneObject? rootL;
    public SceneObject? rootR;

    /// <summary>Makes the generator of one throw; seeded in tests.</summary>
    public Func<Random> RandomSource { get; set; } = static () => new Random();

    /// <summary>The faces of the last throw, left and right (1 to 6).</summary>
    public (int Left, int Right) LastFaces { get; private set; }

    public void ThrowDice()
    {
        // One generator serves the whole throw, so a seeded run depends on the order of the draws:
        // left end, right end, left face, right face.
        var random = RandomSource();
        // Throw removes the end point it picks, so it works on a copy and waypointsL stays whole
        // for the next throw.
        var remaining = new List<SceneObject>(waypointsL);
        Throw(controLGo, waypointsL, remaining, random);
        Throw(controRGo, waypointsR, remaining, random);
        // Every face can come up: the upper bound of the draw is exclusive.
        int left = random.Next(1, Faces + 1), right = random.Next(1, Faces + 1);
        LastFaces = (left, right);
        if (controLGo is not null) UITools.PlaySpineAnim(controLGo, 0, FacePrefix + left.ToString(CultureInfo.InvariantCulture), false);
        if (controRGo is not null) UITools.PlaySpineAnim(controRGo, 0, FacePrefix + right.ToString(CultureInfo.InvariantCulture), false);
    }

    // The path through the side's waypoints, ending at one drawn from the left side's working copy,
    // which loses it, so the two dice never end in the same place.
    private void Throw(SceneObject? die, List<SceneObject> waypoints, List<SceneObject> remaining, Random random)
    {
        // TweenTools holds the path points for both dice, so the previous die's points must go
        // before this path is built.
        TweenTools.ClearITweenPathPoint();
        foreach (var point in waypoints) TweenTools.AddITweenPathPoint(point.Transform.LocalPosition);
        if (remaining.Count > 0)
        {
            // The draw counts from one, so r = 3 takes index 2. A single remaining point is taken
            // without using the generator.
            int r = remaining.Count == 1 ? 1 : random.Next(1, remaining.Count);
            TweenTools.AddITweenPathPoint(remaining[r - 1].Transform.LocalPosition);
            remaining.RemoveAt(r - 1);
        }
        else
        {
            EngineLog.Warning("a mahjong die has no end waypoint left; it stops at the end of its path");
        }
        // A null die skips only the move; its end point is already used up, so the other die's
        // draws stay the same.
        if (die is not null) TweenTools.AddITweenMove(die, ThrowSeconds, 0f, true, PathEaseNames.NameOf(easeType));
    }

    public void AddWaypoints()
    {
        if (rootL is not null) new SceneObject().Transform.SetParent(rootL.Transform, false);
        if (rootR is not null) new SceneObject().Transform.SetParent(rootR.Transform, false);
    }

    public void CollectWaypoints()
    {
        Collect(waypointsL, rootL);
        Collect(waypointsR, rootR);
    }

    private static void Collect(List<SceneObject> into, SceneObject? root)
    {
        // Clearing comes before the null check, so a missing root leaves an empty list instead of
        // old points.
        into.Clear();
        if (root is null) return;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).SceneObject;
            // Child order sets both path order and name: the third child becomes waypoint_2.
            child.Name = WaypointPrefix + i.ToString(CultureInfo.InvariantCulture);
            into.Add(child);
        }
    }

    public void LogWaypoints()
    {
        EngineLog.Info(LeftLogPrefix + Describe(waypointsL));
        EngineLog.Info(RightLogPrefix + Describe(waypointsR));
    }

    private static string Describe(List<SceneObject> waypoints)
    {
        var text = new StringBuilder();
        foreach (var point in waypoints)
        {
            // Inactive points are missing from the log, although Throw still leads the path
            // through them.
            if (!point.ActiveInHierarchy) continue;
            var p = point.Transform.LocalPosition;
            text.Append(string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})"));
        }
        return text.ToString();
    }
}
