using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The player's finger on the sample's scratch card: the mouse held down and swept row by row over
/// the card, one step a frame, until the round has its result. The headless session has no host polling the
/// input, so the sweep polls it each frame itself.</summary>
internal static class ScratchStroke
{
    public static ChangeTexturePixel Card(MainRoadSession session)
    {
        session.RunUntil("require('sample.round').state == 'playing'", "the card to scratch");
        var foil = Assert.IsType<SceneObject>(session.Eval("Engine.SceneObject.Find('Foil')"));
        return foil.GetComponent<ChangeTexturePixel>()!;
    }

    private static bool Done(MainRoadSession session) => session.Eval("require('sample.round').state") as string != "playing";

    /// <summary>Sweeps the card's rows from its left edge to <paramref name="right"/> (-1 the left edge, 1 the right)
    /// and lifts the finger; stops early once the round is done. True when it is.</summary>
    public static bool Sweep(MainRoadSession session, float right = 1f)
    {
        var card = Card(session);
        var widget = card.cardWidget!;
        var eye = UICamera.FindCameraForLayer(card.SceneObject)!;
        float halfWidth = widget.width / 2f, halfHeight = widget.height / 2f;
        EngineLoop.InputPoll += Input.Update;
        try
        {
            Input.Raw.SetKey(KeyCode.Mouse0, true);
            for (float y = -halfHeight + 8; y <= halfHeight - 8 && !Done(session); y += 20)
            {
                for (float x = -halfWidth + 8; x <= right * halfWidth - 8 && !Done(session); x += 10)
                {
                    Input.Raw.PointerPosition = eye.WorldToScreenPoint(card.Transform.TransformPoint(new Vector3(x, y, 0)));
                    session.Step();
                }
            }
        }
        finally
        {
            Input.Raw.SetKey(KeyCode.Mouse0, false);
            session.Step();
            EngineLoop.InputPoll -= Input.Update;
        }
        return Done(session);
    }

    public static void ScratchUntilTheResult(MainRoadSession session)
    {
        var card = Card(session);
        Assert.True(Sweep(session), $"the card is not done after a sweep over all of it ({card.scratchedRatio:P0} cleared)");
        Assert.True(card.scratchedRatio >= ChangeTexturePixel.HalfScratched, $"the round ended with {card.scratchedRatio:P0} of the card cleared");
    }
}
