/*
 * Runs one client session against a dev server and plays three games in turn, taking screenshots
 * and comparing them with the last round in the server's accounts. Each game's method starts its
 * round, waits on the script's round state, takes its shots and reads pixels through the camera
 * that drew the object. The round has to be closed with Back before the next game starts, as all
 * three share the session and its lobby. Colours are compared with a tolerance, and text is
 * checked both by its string and by counting pixels near its label.
 */
using System.Globalization;
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The slots, the scratch card and the crash curve of the sample lobby played against the dev server in
/// a real window (under Xvfb), their screens checked by key pixels against the round the server recorded: the
/// reels on the server's symbols with the paying runs bright and the rest dimmed, the card's prize under the
/// scratched foil and all of it once half is cleared, the curve drawn up to the server's crash multiplier.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SlotsScratchCrashScreenshotTests
{
    private const int W = 1280, H = 720;

    // The symbol colours of the generated art (scripts/make-minigame-art.py) and the machine's plate and frame.
    private static readonly Dictionary<string, (int R, int G, int B)> Symbols = new()
    {
        ["Seven"] = (0xE0, 0x28, 0x28), ["Bar"] = (0xC8, 0xC8, 0xD0), ["Bell"] = (0xE0, 0xB0, 0x20), ["Cherry"] = (0xC0, 0x18, 0x70),
        ["Lemon"] = (0xF0, 0xE0, 0x40), ["Plum"] = (0x80, 0x30, 0xC0), ["Clover"] = (0x20, 0xA0, 0x40), ["Star"] = (0x20, 0x80, 0xF0),
    };
    /// <summary>
    /// These colours have to lie further apart than the tolerance used with them, or a pixel of one
    /// would pass for another.
    /// </summary>
    private static readonly (int R, int G, int B) Plate = (0x28, 0x18, 0x38), Frame = (0xC8, 0x9A, 0x30), PrizeGold = (0xE8, 0xB8, 0x28),
        Curve = (0x40, 0xE0, 0x70), CurvePlate = (0x18, 0x20, 0x30);
    /// <summary>
    /// The share of its own colour a symbol outside the paying runs keeps; the plate behind
    /// supplies the other 0.7.
    /// </summary>
    private const float Dimmed = 0.3f;

    /// <summary>
    /// Screen points count y from the bottom and image rows from the top, so y is flipped: screen y
    /// 0 reads row 719. The range checks turn a point off the screen into a clear failure before
    /// the pixel is read.
    /// </summary>
    private static (byte R, byte G, byte B) At(Image image, Vector3 screen)
    {
        Assert.InRange(screen.X, 0, W - 1);
        Assert.InRange(screen.Y, 0, H - 1);
        var p = image.GetPixel((int)screen.X, H - 1 - (int)screen.Y);
        return (p.R, p.G, p.B);
    }

    /// <summary>
    /// Projects through the first registered UI camera, so the client has to be running. Objects
    /// drawn by another camera, such as the crash curve, need that camera's projection and At
    /// instead.
    /// </summary>
    private static (byte R, byte G, byte B) AtUi(Image image, Vector3 world)
    {
        var p = UICamera.list[0].WorldToScreenPoint(world);
        return At(image, new Vector3(p, 0));
    }

    /// <summary>
    /// Each channel is compared on its own, which leaves room for filtering and rounding in the
    /// drawn image.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance = 30) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>
    /// Mixes each channel and drops the fraction. Seven (224, 40, 40) over the plate (40, 24, 56)
    /// at 0.3 gives (95, 28, 51).
    /// </summary>
    private static (int R, int G, int B) Blend((int R, int G, int B) top, (int R, int G, int B) under, float alpha) =>
        ((int)(top.R * alpha + under.R * (1 - alpha)), (int)(top.G * alpha + under.G * (1 - alpha)), (int)(top.B * alpha + under.B * (1 - alpha)));

    /// <summary>Pixels of the colour within a square around a UI object.</summary>
    private static int CountAround(Image image, SceneObject target, int halfWidth, int halfHeight, Func<(byte R, byte G, byte B), bool> test)
    {
        var centre = UICamera.list[0].WorldToScreenPoint(target.Transform.Position);
        int n = 0;
        // The upper bounds are left out, so half sizes of 200 and 14 cover 400 by 28 pixels. The
        // whole area has to be on the screen, since At fails for a point outside it.
        for (int y = (int)centre.Y - halfHeight; y < centre.Y + halfHeight; y++)
            for (int x = (int)centre.X - halfWidth; x < centre.X + halfWidth; x++)
                if (test(At(image, new Vector3(x, y, 0)))) n++;
        return n;
    }

    /// <summary>
    /// An object that is not found evaluates to null and fails the type check here, not later at
    /// its first use.
    /// </summary>
    private static SceneObject Find(MainRoadSession session, string name) =>
        Assert.IsType<SceneObject>(session.Eval($"Engine.SceneObject.Find('{name}')"));

    /// <summary>
    /// Waits for the idle state, because the next game is started from the lobby.
    /// </summary>
    private static void Back(MainRoadSession session)
    {
        SampleGameTests.Click(session, "GameHud/BackButton");
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
    }

    [Fact]
    public async Task TheSlotsTheScratchCardAndTheCrashCurveShowTheServersOutcomeOnScreen()
    {
        // Without a display the test fails with this advice instead of being skipped.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var session = new MainRoadSession();
        try
        {
            await session.StartServerAsync();
            session.StartClient();
            // Declared inside the try block, so the window unhooks its renderer and closes before
            // the finally block disposes the session.
            using var window = new SessionWindow();
            session.RunUntilLobbyPanel();
            // Each game's item in the list shows its icon from the lobby atlas.
            var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
            foreach (var game in new[] { "slots", "scratchcard", "crash" })
            {
                var icon = UITools.GetGameObject($"Games/Game_{game}/Icon/Picture", panel)!.GetComponent<UISprite>()!;
                Assert.Equal("icon_" + game, icon.spriteName);
                // A sprite can carry a name its atlas lacks, so the name alone does not show that
                // there is a picture to draw.
                Assert.True(icon.isValid, $"the lobby atlas has no icon_{game}");
            }
            Slots(session, window);
            Back(session);
            ScratchCard(session, window);
            Back(session);
            Crash(session, window);
        }
        finally
        {
            await session.DisposeAsync();
        }
    }

    private static void Slots(MainRoadSession session, SessionWindow window)
    {
        SampleGameTests.Play(session, "slots");
        session.RunUntil("require('sample.round').state == 'playing'", "the spin");
        var reels = Find(session, "SlotsStage").GetComponent<SlotMachineStage>()!.Machine!.slotReels;
        // Twenty frames put the shot well inside the spin, before the reels come to rest.
        for (int i = 0; i < 20; i++) session.Step();
        // Mid-spin every reel moves, and its column shows symbols scrolling past.
        var spinning = window.Shot("slots-spinning");
        foreach (var reel in reels)
        {
            Assert.True(reel.inSpin, $"reel {reel.col} is not spinning");
            int coloured = 0;
            // Takes 81 samples down the column, from -160 to 160 in steps of 4. They are placed
            // relative to the reel's parent, so they stay put while the reel itself scrolls past.
            // Gaps between symbols match no symbol colour, hence the threshold of 25 and not all
            // 81.
            for (float y = -160; y <= 160; y += 4)
            {
                var p = AtUi(spinning, reel.Transform.Parent!.TransformPoint(new Vector3(reel.restPos.X, y, 0)));
                if (Symbols.Values.Any(c => Near(p, c))) coloured++;
            }
            Assert.True(coloured > 25, $"spinning reel {reel.col} shows {coloured} symbol pixels of 81");
        }

        session.RunUntil("require('sample.round').state == 'result'", "the reels at rest");
        // The machine's spin end closed the round, and the script let its event go with it.
        var spinEnd = Assert.Single(reels[0].controller!.SceneObject.GetComponents<WzUIEventHandle>());
        Assert.False(spinEnd.Enabled);
        // A shot reads the last frame drawn, so the machine gets two more frames after the state
        // changes.
        for (int i = 0; i < 2; i++) session.Step();
        var rest = window.Shot("slots-rest");
        var round = session.Server.Accounts.Rounds()[^1];
        Assert.Equal("slots", round.Game);
        // The detail holds the reels, then the runs: reels are split by '|', the rows of a reel by
        // ',', and the runs per row follow the ';'. Row 0 is the bottom row in both parts, as the
        // row names below show.
        var parts = round.Detail.Split(';');
        var columns = parts[0].Split('|').Select(c => c.Split(',')).ToArray();
        var runs = parts[1].Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray();
        for (int c = 0; c < reels.Length; c++)
        {
            for (int row = 0; row < 3; row++)
            {
                var cell = reels[c].slotsCells[row]!;
                // Checks the symbol's name before its colour, so a wrong symbol and a wrong
                // drawing fail with different messages.
                Assert.Equal(columns[c][row], cell.symbolName);
                var colour = Symbols[columns[c][row]];
                // With a paying row only its run stays bright; without one every symbol does.
                bool bright = c < runs[row] || runs.All(r => r == 0);
                // With runs 0, 3, 0 the middle row is bright on reels 0 to 2 and dimmed on 3 and
                // 4, and the other two rows are dimmed on all reels. With runs 0, 0, 0 nothing is
                // dimmed.
                var expected = bright ? colour : Blend(colour, Plate, Dimmed);
                var p = AtUi(rest, cell.Transform.Position);
                Assert.True(Near(p, expected), $"reel {c} row {row} ({columns[c][row]}, {(bright ? "bright" : "dimmed")}) shows {p}, not {expected}");
            }
        }
        // The gold frame around the plate, and the paying rows named under the machine.
        var machine = reels[0].Transform.Parent!.Parent!;
        Assert.True(Near(AtUi(rest, machine.TransformPoint(new Vector3(0, 182, 0))), Frame), "the machine's frame");
        var line = Find(session, "SlotsLine");
        string[] rowNames = ["Bottom row", "Middle row", "Top row"];
        // A run starts at the leftmost reel, so column 0 names its symbol: runs 0, 3, 0 with Bell
        // there give "Middle row: 3 x Bell". Several paying rows are listed from the bottom up.
        var lines = Enumerable.Range(0, 3).Where(row => runs[row] > 0).Select(row => $"{rowNames[row]}: {runs[row]} x {columns[0][row]}").ToArray();
        Assert.Equal(lines.Length > 0 ? string.Join("   ", lines) : "No line this time", LabelText.GetText(line));
        Assert.True(CountAround(rest, line, 200, 14, p => p.R > 200 && p.G > 180) > 40, "the line under the machine");
        Assert.Equal(round.Win > 0 ? $"You win {round.Win}!" : "No win this time", session.Eval("LabelText.GetText(UITools.GetGameObject('GameHud/Result', require('lobby').panel))"));
    }

    private static void ScratchCard(MainRoadSession session, SessionWindow window)
    {
        SampleGameTests.Play(session, "scratchcard");
        var card = ScratchStroke.Card(session);
        var size = new Vector2(card.cardWidget!.width, card.cardWidget.height);
        // Takes positions as fractions of the card's size, measured from its transform's origin,
        // so the sample points follow the card if its size changes.
        Vector3 OnCard(float x, float y) => card.Transform.TransformPoint(new Vector3(x * size.X, y * size.Y, 0));
        // The left part scratched: the prize's gold shows there, the foil's grey on the right.
        Assert.False(ScratchStroke.Sweep(session, right: -0.15f), "the round ended before half the card was cleared");
        // The shot has to be taken between the two sweeps, while part of the foil is still there.
        // The ratio check makes sure that enough was cleared for the left points and that the
        // half-way mark was not passed.
        var half = window.Shot("scratch-half");
        Assert.InRange(card.scratchedRatio, 0.2f, ChangeTexturePixel.HalfScratched);
        foreach (var (x, y) in new[] { (-0.4f, 0.35f), (-0.35f, -0.3f), (-0.4f, 0f) })
            Assert.True(Near(AtUi(half, OnCard(x, y)), PrizeGold), $"scratched ({x}, {y}) shows {AtUi(half, OnCard(x, y))}");
        // These points lie to the right of the sweep's limit of -0.15, so the foil there has not
        // been touched.
        foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.35f, -0.35f), (0.25f, 0f) })
        {
            var p = AtUi(half, OnCard(x, y));
            // Foil is a middle grey with red close to blue. The prize's gold has red 232 and blue
            // 40 and fails both conditions, so a cleared pixel cannot pass for foil.
            Assert.True(p.R > 130 && p.R < 200 && Math.Abs(p.R - p.B) < 30, $"unscratched ({x}, {y}) shows {p}, not the foil");
        }

        // Past half the foil goes and the whole prize shows with its amount.
        Assert.True(ScratchStroke.Sweep(session), "the card is not done after a sweep over all of it");
        session.RunUntil("require('sample.round').state == 'result'", "the prize");
        session.Step();
        var shown = window.Shot("scratch-revealed");
        var round = session.Server.Accounts.Rounds()[^1];
        Assert.Equal("scratchcard", round.Game);
        // The first two points showed foil in the earlier shot, so gold here proves that the foil
        // went.
        foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.35f, -0.35f), (-0.4f, 0.4f) })
            Assert.True(Near(AtUi(shown, OnCard(x, y)), PrizeGold), $"revealed ({x}, {y}) shows {AtUi(shown, OnCard(x, y))}");
        var prize = Find(session, "PrizeText");
        Assert.Equal(round.Win > 0 ? round.Win.ToString(CultureInfo.InvariantCulture) : "No prize", LabelText.GetText(prize));
        // Counts near-white pixels only; the gold behind the amount has a blue of 40 and is never
        // counted.
        Assert.True(CountAround(shown, prize, 100, 24, p => p.R > 230 && p.G > 230 && p.B > 230) > 40, "the prize's amount on the card");
    }

    private static void Crash(MainRoadSession session, SessionWindow window)
    {
        // A crash right at the start draws almost no curve: such rounds are played again.
        Kv.DevServer.Game.RoundRecord? round = null;
        // The break leaves the finished round on screen for the shot, and only a round that
        // crashed too early goes back to the lobby. If all twelve stay under 150, the check after
        // the loop reports it.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            SampleGameTests.Play(session, "crash");
            session.RunUntil("require('sample.round').state == 'result'", "the crash");
            round = session.Server.Accounts.Rounds()[^1];
            if (round.Result >= 150) break;
            Back(session);
        }
        Assert.True(round is { Game: "crash", Result: >= 150 }, "no round of twelve rose to 1.5x");
        session.Step();
        var shot = window.Shot("crash");
        var scene = Find(session, "CrashCurve");
        var liner = scene.GetComponent<KvCrashLiner>()!;
        // The curve has its own camera, so its points are projected with this one and not with the
        // UI camera.
        var eye = scene.Transform.Find("CurveCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.True(liner.points.Count >= 5, $"{liner.points.Count} points on the curve");
        Assert.Equal(liner.points.Count, liner.line!.PositionCount);
        // Half way along every segment the line, and half a unit to its side the plate.
        for (int i = 0; i + 1 < liner.points.Count; i++)
        {
            // The midpoint lies between two stored points, so it shows the curve's colour only if
            // the segment itself was drawn.
            var (a, b) = (liner.points[i], liner.points[i + 1]);
            var mid = (a + b) / 2;
            Assert.True(Near(At(shot, eye.WorldToScreenPoint(mid)), Curve, 40), $"the curve at {mid} shows {At(shot, eye.WorldToScreenPoint(mid))}");
            // Turns the segment's direction by a quarter and scales it to half a unit: from (0, 0)
            // to (3, 4) this gives (-0.4, 0.3). Finding the plate there shows that the line is
            // thin and not a filled area.
            var side = Vector3.Normalize(new Vector3(a.Y - b.Y, b.X - a.X, 0)) * 0.5f;
            Assert.True(Near(At(shot, eye.WorldToScreenPoint(mid + side)), CurvePlate), $"beside the curve at {mid + side}: {At(shot, eye.WorldToScreenPoint(mid + side))}");
        }
        var multiplier = Find(session, "CrashMultiplier");
        // Result is in hundredths, so 237 reads "Crashed at 2.37x" whatever the machine's culture.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Crashed at {0:F2}x", round!.Result / 100.0), LabelText.GetText(multiplier));
        Assert.True(CountAround(shot, multiplier, 220, 30, p => Near(p, Curve, 40)) > 100, "the multiplier over the curve");
        Assert.Equal(round.Win > 0 ? $"You win {round.Win}!" : "No win this time", session.Eval("LabelText.GetText(UITools.GetGameObject('GameHud/Result', require('lobby').panel))"));
    }
}
