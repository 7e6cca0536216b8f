/*
 * Drives ChangeTexturePixel, the scratch card that clears pixels under a round brush, and compares
 * its own count with the alpha values really left in the texture. Two tests call ScratchAt with
 * pixel coordinates; the third goes through a camera, a held pointer and engine steps. The
 * constructor resets the static engine loop, attaches a headless renderer with a scripted pointer
 * and redirects native messages into a list, and Dispose undoes the last two. Picture and Card
 * build the subject, while Disc and Cleared give expected and actual counts by separate routes.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Sdk;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>
/// The tests change static state (EngineLoop, EngineHost, KvSDKMgr.FindTarget), and xUnit runs the
/// classes of one collection one after another, so they cannot disturb each other there.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ChangeTexturePixelTests : IDisposable
{
    private const int Size = 64;
    private readonly ManualClock clock = new();
    private readonly List<string> notifications = new();
    private readonly PointerSource pointer = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the target from before the
    /// constructor replaces it.
    /// </summary>
    private readonly Func<INativeNotifyTarget?> previousTarget = KvSDKMgr.FindTarget;

    /// <summary>
    /// Position and Held stay as a test left them until it changes them, so a held button remains
    /// held over several steps.
    /// </summary>
    private sealed class PointerSource : IInputSource
    {
        public Vector2 Position;
        public bool Held;
        public void Poll(RawInput input)
        {
            input.PointerPosition = Position;
            input.SetKey(KeyCode.Mouse0, Held);
        }
    }

    /// <summary>
    /// Keeps just the JSON messages. FindTarget makes a new Receiver at each call, but they share
    /// one list, so the counts add up over a whole test.
    /// </summary>
    private sealed class Receiver(List<string> seen) : INativeNotifyTarget
    {
        public void AddListener(string eventName, string listenerId) { }
        public void RemoveListener(string eventName, string listenerId) { }
        public void OnNativeMessage(string json) => seen.Add(json);
        public void DispatchTexture(string eventName, Texture texture) { }
        public void DispatchString(string eventName, string text) { }
        public void DispatchObject(string eventName, VoiceMessage message) { }
    }

    public ChangeTexturePixelTests()
    {
        EngineLoop.Reset(clock);
        EngineHost.Attach(new HeadlessRenderer(), pointer);
        KvSDKMgr.FindTarget = () => new Receiver(notifications);
    }

    public void Dispose()
    {
        EngineHost.Detach();
        // The app wires the receiver to its native module; later classes need that wiring back.
        KvSDKMgr.FindTarget = previousTarget;
    }

    /// <summary>
    /// Fills the picture with an opaque grey. The bytes are R, G, B, A per pixel, and alpha 255
    /// everywhere means Cleared starts at 0. The array is written in place and not assigned back.
    /// </summary>
    private static Texture2D Picture(byte shade)
    {
        var texture = new Texture2D(Size, Size);
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = shade; pixels[i + 1] = shade; pixels[i + 2] = shade; pixels[i + 3] = 255; }
        texture.Apply(false);
        return texture;
    }

    /// <summary>
    /// The object stays inactive until the widget has its picture and size, so the card component
    /// goes live with both in place. By default the widget is twice the texture's side, 128 units
    /// for 64 pixels, which keeps widget units and texture pixels from being confused unnoticed.
    /// </summary>
    private static ChangeTexturePixel Card(Texture2D picture, int widgetSize = 2 * Size)
    {
        var go = new SceneObject("card");
        go.SetActive(false);
        var widget = go.AddComponent<UITexture>();
        widget.mainTexture = picture;
        widget.width = widgetSize;
        widget.height = widgetSize;
        var card = go.AddComponent<ChangeTexturePixel>();
        go.SetActive(true);
        return card;
    }

    /// <summary>
    /// Starts at byte 3 and steps by 4, so it reads alpha alone. It looks at the texture rather
    /// than at scratchedCount, which makes it an independent check of that counter.
    /// </summary>
    private static int Cleared(Texture2D texture)
    {
        int count = 0;
        var pixels = texture.Pixels;
        for (int i = 3; i < pixels.Length; i += 4) if (pixels[i] == 0) count++;
        return count;
    }

    // The disc of radius r within the offsets -r .. r-1 on both axes.
    private static int Disc(int r)
    {
        // Disc(1) tries four offsets and drops (-1, -1), whose 1 + 1 exceeds 1, leaving 3. In the
        // same way Disc(3) is 27 and Disc(4) is 47.
        int n = 0;
        for (int dy = -r; dy < r; dy++) for (int dx = -r; dx < r; dx++) if (dx * dx + dy * dy <= r * r) n++;
        return n;
    }

    /// <summary>
    /// The phases build on each other: the restore checks need the holes made by the strokes, and
    /// the new picture comes last because it removes them.
    /// </summary>
    [Fact]
    public void A_scripted_stroke_clears_its_share_once_and_restore_neither_leaks_nor_counts_again()
    {
        var picture = Picture(200);
        var card = Card(picture);
        Assert.NotSame(picture, card.scratchTexture);
        Assert.Same(card.scratchTexture, card.cardWidget!.mainTexture);
        card.Radius = 4;

        card.ScratchAt(20, 20);
        Assert.Equal(Disc(4), card.scratchedCount);
        // Pixel 16 is 20 - 4, exactly one radius away, so the edge of the disc counts as inside on
        // the negative side.
        Assert.Equal((0, 0, 0, 0), card.scratchTexture!.GetPixel32(16, 20));
        Assert.Equal((200, 200, 200, 255), card.scratchTexture.GetPixel32(24, 20)); // +R is never touched
        Assert.Equal((200, 200, 200, 255), picture.GetPixel32(20, 20)); // the picture itself stays whole
        Assert.Single(notifications);
        Assert.Contains(NativeMessageKeys.ScratchCardChanged, notifications[0]);

        card.ScratchAt(20, 20); // the same place again: nothing new, nothing posted
        Assert.Equal(Disc(4), card.scratchedCount);
        Assert.Single(notifications);

        // a stroke along a row: every pixel counted once
        for (int x = 0; x < Size; x++) card.ScratchAt(x, 40);
        // The dab at (20, 20) gave 47 pixels and the stroke fills rows 36 to 43 over the full
        // width, 8 * 64 = 512. Together that is 559 of 4096, about 0.14, which is still short of
        // the half that GetModifiRatio needs.
        int cleared = Cleared(card.scratchTexture);
        Assert.Equal(cleared, card.scratchedCount);
        Assert.Equal(cleared / (float)(Size * Size), card.scratchedRatio);
        Assert.False(card.GetModifiRatio());

        // a brush outside the card and one at the corner
        card.ScratchAt(-100, 500);
        // Halving the extremes leaves room to add the brush offsets without integer overflow,
        // while the point stays far outside the card.
        card.ScratchAt(int.MinValue / 2, int.MaxValue / 2);
        Assert.Equal(cleared, card.scratchedCount);
        card.ScratchAt(0, 0); // only the quarter inside: offsets 0..3 on both axes within the radius
        // Sixteen offsets fall inside the card, and (3, 3) drops out because 9 + 9 is more than
        // 16, leaving 15.
        Assert.Equal(cleared + 15, card.scratchedCount);
        Assert.Equal(Cleared(card.scratchTexture), card.scratchedCount);
        int clearedBeforeRestore = card.scratchedCount;

        // RestorePic puts another texture in scratchTexture, so the old one must be kept here to
        // check that it was destroyed.
        var scratched = card.scratchTexture;
        card.SetCanChange(true);
        card.RestorePic();
        Assert.False(card.canChange);
        Assert.False(scratched.IsAlive); // the old copy is gone
        Assert.Equal(0, card.scratchedCount);
        // The widget was showing the scratched copy, so the new copy starts with the same holes
        // although the counter is back at 0. From here on scratchedCount and Cleared differ.
        Assert.Equal(clearedBeforeRestore, Cleared(card.scratchTexture!)); // cleared pixels stay clear
        // Nothing above fixes how many messages the stroke posted, so the checks below count from
        // this point.
        int posted = notifications.Count;
        card.ScratchAt(20, 20); // already clear: the first scratch posts, but counts nothing
        Assert.Equal(0, card.scratchedCount);
        Assert.Equal(posted + 1, notifications.Count);
        card.ScratchAt(20, 20);
        Assert.Equal(posted + 1, notifications.Count);

        // a new picture starts a whole card again
        var copy = card.scratchTexture;
        // Giving the widget another picture before restoring is what brings back a card without
        // holes.
        card.cardWidget.mainTexture = Picture(90);
        card.RestorePic();
        Assert.False(copy!.IsAlive);
        Assert.Equal(0, Cleared(card.scratchTexture!));
        card.ScratchAt(20, 20);
        Assert.Equal(Disc(4), card.scratchedCount);
    }

    [Fact]
    public void Half_the_card_turns_the_ratio_true_and_restore_turns_it_false()
    {
        var card = Card(Picture(120));
        card.Radius = 1; // the brush clears (0, 0), (-1, 0) and (0, -1)
        // Going up the rows from the left, each dab clears one new pixel, since its left and lower
        // neighbours are already clear or off the card. Before the last dab 2047 of 4096 are clear
        // and the answer is still false; the 2048th makes exactly one half and turns it true.
        for (int y = 0; y < Size / 2; y++)
            for (int x = 0; x < Size; x++)
            {
                Assert.False(card.GetModifiRatio());
                card.ScratchAt(x, y);
            }
        Assert.Equal(Size * Size / 2, card.scratchedCount);
        Assert.True(card.GetModifiRatio());
        card.cardWidget!.mainTexture = Picture(10);
        card.RestorePic();
        Assert.False(card.GetModifiRatio());
    }

    [Fact]
    public void The_held_pointer_scratches_under_it_and_a_pointer_off_the_card_clears_nothing()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Screen.Height / 2f; // one world unit per screen pixel
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var card = Card(Picture(200));
        card.SetCom(camera);
        card.Radius = 3;
        card.SetCanChange(true);

        pointer.Held = true;
        // The widget reaches 64 units from the centre, so 500 is well outside it.
        pointer.Position = centre + new Vector2(500f, 0f); // off the card
        clock.Advance(0.02); EngineLoop.Step();
        Assert.Equal(0, card.scratchedCount);

        // The widget spans -64 to 64 with two units per pixel, so (10 + 64) / 2 = 37 on both axes.
        pointer.Position = centre + new Vector2(10f, 10f); // world (10, 10): pixel (37, 37)
        clock.Advance(0.02); EngineLoop.Step();
        // Exactly one disc of 27 pixels: moving the held pointer in from outside leaves no extra
        // trail on the card.
        Assert.Equal(Disc(3), card.scratchedCount);
        Assert.Equal(0, card.scratchTexture!.GetPixel32(37, 37).A);
        Assert.Equal(0, card.scratchTexture.GetPixel32(34, 37).A);
        Assert.Equal(255, card.scratchTexture.GetPixel32(40, 37).A);

        pointer.Held = false;
        pointer.Position = new Vector2(100f, 100f);
        clock.Advance(0.02); EngineLoop.Step();
        Assert.Equal(Disc(3), card.scratchedCount);
    }
}
