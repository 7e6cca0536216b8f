using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Watches the screen's safe area and orientation and publishes the safe area to the whole app, once
/// at start and again whenever either changes.
/// </summary>
public class ScreenSizeManager : Behaviour
{
    /// <summary>The safe area last published; all zero until the first publication.</summary>
    public static Rect SafeArea;

    /// <summary>Raised with <see cref="SafeArea"/> at every publication.</summary>
    public static Action<Rect>? OnSafeAreaUpdated;

    private Rect safeArea;
    private ScreenOrientation screenOrientation;

    protected override void Start() => UpdateSafeArea();

    protected override void Update()
    {
        if (safeArea != Screen.SafeArea || screenOrientation != Screen.Orientation) UpdateSafeArea();
    }

    private void UpdateSafeArea()
    {
        safeArea = Screen.SafeArea;
        screenOrientation = Screen.Orientation;
        SafeArea = safeArea;
        OnSafeAreaUpdated?.Invoke(SafeArea);
    }
}
