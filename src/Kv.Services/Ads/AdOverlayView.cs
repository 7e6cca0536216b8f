using System.Numerics;
using Kv.Engine;

namespace Kv.Services.Ads;

/// <summary>Draws the ad on screen over everything in the window, with its progress and a close box; a
/// click in the box closes the ad early, a click elsewhere on it counts as a click of the ad.</summary>
public sealed class AdOverlayView : Behaviour
{
    public const string ObjectName = "AdOverlay";
    public const float CloseSize = 48f;
    private const float Margin = 16f;
    private const float TextSize = 28f;
    private const int Queue = Shader.OverlayQueue + 100;
    private static readonly Color Shade = new(0.05f, 0.05f, 0.08f, 0.92f);
    private static readonly Color Bar = new(0.95f, 0.75f, 0.2f, 1f);
    private static readonly Color Box = new(0.8f, 0.2f, 0.2f, 1f);

    private static AdOverlayView? instance;

    /// <summary>The title shown over an ad, which the app may give in its player's language; none (or an
    /// empty text) shows the default.</summary>
    public static Func<AdOverlay, string?>? TitleSource;

    public const string RewardedTitle = "Rewarded video";
    public const string AdTitle = "Advertisement";

    public static string TitleOf(AdOverlay ad) =>
        TitleSource?.Invoke(ad) is { Length: > 0 } title ? title : ad.IsRewarded ? RewardedTitle : AdTitle;

    /// <summary>The view, made on first use. Main thread.</summary>
    public static AdOverlayView Ensure()
    {
        if (!Alive(instance))
        {
            var holder = new SceneObject(ObjectName);
            KeepAcrossSceneLoads(holder);
            instance = holder.AddComponent<AdOverlayView>();
        }
        return instance;
    }

    /// <summary>The close box in screen pixels (origin bottom-left): the top right corner.</summary>
    public static Rect CloseButton => new(Screen.Width - CloseSize - Margin, Screen.Height - CloseSize - Margin, CloseSize, CloseSize);

    protected override void OnEnable() => Graphics.BeforeDrawList += Draw;

    protected override void OnDisable() => Graphics.BeforeDrawList -= Draw;

    protected override void Update()
    {
        if (AdMediationSdk.OnScreen is null || !Input.GetMouseButtonDown(0))
            return;
        var pointer = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (CloseButton.Contains(pointer))
            AdMediationSdk.CloseOnScreenAd();
        else
            AdMediationSdk.ClickOnScreenAd();
    }

    private void Draw()
    {
        // An engine reset drops the view without its disable hook.
        if (!Alive(this))
        {
            Graphics.BeforeDrawList -= Draw;
            return;
        }
        if (AdMediationSdk.OnScreen is not { } ad)
            return;
        var list = Graphics.DrawList;
        float width = Screen.Width, height = Screen.Height;
        list.AddRect(new Rect(0, 0, width, height), Shade, Queue);
        list.AddRect(new Rect(0, 0, width * ad.Progress, Margin / 2), Bar, Queue + 1);
        list.AddText(TitleOf(ad), new Vector2(Margin * 2, height / 2), TextSize, Color.White, Queue + 1);
        var box = CloseButton;
        list.AddRect(box, Box, Queue + 1);
        list.AddText("X", new Vector2(box.X + box.Width / 3, box.Y + box.Height / 4), TextSize, Color.White, Queue + 2);
    }

    protected override void OnDestroy()
    {
        Graphics.BeforeDrawList -= Draw;
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
