using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The lobby's game list under the mouse, through the engine's raw input as the window writes it: a drag
/// that starts on the top item moves the list, and the first wheel turn after the pointer comes back onto the list
/// scrolls it, whatever gesture came before.</summary>
[Collection(NetTestCollection.Name)]
public sealed class GameListPointerTests
{
    private sealed class Pointer(MainRoadSession session, SceneObject list)
    {
        private readonly UICamera eye = UICamera.FindCameraForLayer(list)!;
        public readonly UIScrollView View = list.GetComponent<UIScrollView>()!;

        public float ListY => View.Transform.LocalPosition.Y;

        public Vector2 On(SceneObject item) => eye.WorldToScreenPoint(item.Transform.Position);

        /// <summary>The middle of the list's window on the screen.</summary>
        public Vector2 Middle
        {
            get
            {
                var clip = View.panel!.finalClipRegion;
                return eye.WorldToScreenPoint(View.Transform.TransformPoint(new Vector3(clip.X, clip.Y, 0)));
            }
        }

        public void MoveTo(Vector2 screen, bool down)
        {
            Input.Raw.PointerPosition = screen;
            Input.Raw.SetKey(KeyCode.Mouse0, down);
            session.Step();
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) session.Step();
        }

        /// <summary>Presses at the point, moves by the step <paramref name="count"/> times (a frame each), rests
        /// for <paramref name="rest"/> frames and releases; the list's movement until just before the release.</summary>
        public float Drag(Vector2 from, Vector2 step, int count, int rest)
        {
            MoveTo(from, false);
            MoveTo(from, true);
            float before = ListY;
            for (int i = 1; i <= count; i++) MoveTo(from + step * i, true);
            Frames(rest);
            float moved = ListY - before;
            MoveTo(from + step * count, false);
            return moved;
        }

        public void Wheel(float turn)
        {
            Input.Raw.ScrollDelta = turn;
            session.Step();
        }
    }

    private static (MainRoadSession Session, SceneObject Panel, Pointer Pointer) Lobby(MainRoadSession session)
    {
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        var pointer = new Pointer(session, UITools.GetGameObject("Games", panel)!);
        pointer.Frames(5);
        return (session, panel, pointer);
    }

    [Fact]
    public async Task ADragThatStartsOnTheTopItemMovesTheListBothWays()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        var (_, panel, pointer) = Lobby(session);
        var top = pointer.On(UITools.GetGameObject("Games/Game_plinko", panel)!);
        foreach (var (dy, part) in new[] { (12f, 0f), (12f, 40f), (-12f, 0f), (-12f, 40f) })
        {
            pointer.View.ResetPosition();
            pointer.Frames(2);
            float moved = pointer.Drag(top + new Vector2(0, part), new Vector2(0, dy), 8, 0);
            // Up scrolls with the pointer (past the first step, which only starts the drag); down pulls the head,
            // beyond the edge at half speed.
            float travel = 7 * dy;
            Assert.True(MathF.Sign(moved) == MathF.Sign(dy) && MathF.Abs(moved) >= MathF.Abs(travel) / 2 && MathF.Abs(moved) <= MathF.Abs(travel) + 1,
                $"a drag of {dy} a frame from {part} above the top item's middle moved the list {moved} for a pointer travel of {travel}");
            pointer.Frames(60);
            Assert.Equal("idle", session.Eval("require('sample.round').state"));
        }
    }

    [Theory]
    [InlineData("none", -1f)]
    [InlineData("rested", -1f)]
    [InlineData("rested", 1f)]
    [InlineData("top pull rested", -1f)]
    [InlineData("flung", 1f)]
    public async Task TheFirstWheelTurnAfterThePointerEntersTheListScrollsIt(string before, float turn)
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        var (_, panel, pointer) = Lobby(session);
        var top = UITools.GetGameObject("Games/Game_plinko", panel)!;
        // Half a screen down the list, so that the wheel can move it either way.
        pointer.View.SetDragAmount(0f, 0.5f, false);
        pointer.Frames(2);
        switch (before)
        {
            case "rested": pointer.Drag(pointer.Middle, new Vector2(0, 2), 6, 20); break;
            case "top pull rested":
                pointer.View.ResetPosition();
                pointer.Frames(2);
                pointer.Drag(pointer.On(top), new Vector2(0, -3), 6, 20);
                break;
            case "flung": pointer.Drag(pointer.Middle, new Vector2(0, 20), 4, 0); break;
        }
        pointer.Frames(90);
        pointer.MoveTo(new Vector2(640, 40), false);
        pointer.MoveTo(pointer.Middle, false);
        Assert.StartsWith("Game_", UICamera.hoveredObject?.Name);
        float y = pointer.ListY;
        pointer.Wheel(turn);
        pointer.Frames(15);
        float moved = pointer.ListY - y;
        // A turn down (negative) brings later items up: the list moves up.
        Assert.True(MathF.Sign(moved) == -MathF.Sign(turn) && MathF.Abs(moved) > 10f, $"after \"{before}\" a wheel turn of {turn} moved the list {moved}");
    }
}
