using System.Collections;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Packages.Loading;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Plays a flip-book animation on the object's sprite from a JSON description: sprite names
/// with display times, loop rules and what happens at the end. A description that is not valid JSON,
/// shows a frame for no time or names a sprite the atlas does not have is refused with a logged reason.</summary>
public sealed class KvFrameAnimPlayer : Behaviour
{
    public string AnimationName = string.Empty;
    public float StartDelay;
    public TextAsset? ConfigText;
    [TemplateIgnore] public Action<SceneObject>? onFinish;
    public bool IsAutoPlay = true;

    private FramePlayState frameState = FramePlayState.NoReady;
    private bool waitingLoopInterval;
    private FrameAnimation? frameAnimation;
    private UISprite? frameSprite;
    private float frameTimer;
    private int frameIndex;
    private bool loaded;

    public FramePlayState State => frameState;
    public int FrameIndex => frameIndex;
    public bool IsLoaded => loaded;

    /// <summary>A description given in code instead of a text asset (read before loading starts).</summary>
    public FrameAnimation? Animation
    {
        get => frameAnimation;
        set => frameAnimation = value;
    }

    // Loading starts before the first frame rather than at creation, so fields set after adding
    // the component (by a template or by code) are in.
    protected override void Start()
    {
        if (string.IsNullOrEmpty(AnimationName))
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": no animation name");
            return;
        }
        CoroutineManager.Run(Load());
    }

    private IEnumerator Load()
    {
        if (ConfigText is not null)
        {
            try
            {
                frameAnimation = FrameAnimation.FromAsset(ConfigText);
            }
            catch (FormatException e)
            {
                AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": {AnimationName} refused: {e.Message}");
                yield break;
            }
        }
        if (frameAnimation is null)
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": no frame animation");
            yield break;
        }
        frameSprite = GetComponent<UISprite>();
        if (frameSprite is null)
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": no sprite to show the frames");
            yield return null;
            yield break;
        }
        if (MissingSprite() is { } missing)
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": {AnimationName} refused: the atlas has no sprite \"{missing}\"");
            yield break;
        }
        frameSprite.width = frameAnimation.width;
        frameSprite.height = frameAnimation.height;
        if (frameAnimation.Frames.Count == 0)
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": {AnimationName} has no frames");
            yield return null;
        }
        else
        {
            ShowFrame(frameIndex);
        }
        loaded = true;
        if (IsAutoPlay) Play();
    }

    private string? MissingSprite()
    {
        if (frameSprite?.atlas is not { } atlas) return null;
        foreach (var frame in frameAnimation!.Frames)
            if (atlas.GetSprite(frame.Name) is null) return frame.Name;
        return null;
    }

    /// <summary>Starts (or restarts) from the first frame; before loading finished it only asks to play.</summary>
    public void Play()
    {
        if (!loaded)
        {
            IsAutoPlay = true;
            return;
        }
        frameIndex = 0;
        if (frameAnimation!.Frames.Count == 0)
        {
            AppLogger.Error($"KvFrameAnimPlayer on \"{Name}\": {AnimationName} has no frames");
            return;
        }
        ShowFrame(0);
        frameTimer = 0f;
        waitingLoopInterval = false;
        frameState = FramePlayState.Ready;
    }

    private void ShowFrame(int index)
    {
        if (frameSprite is not null && EngineObject.Alive(frameSprite))
            frameSprite.spriteName = frameAnimation!.Frames[index].Name;
    }

    protected override void Update()
    {
        float dt = FrameClock.DeltaTime;
        if (frameState == FramePlayState.Ready)
        {
            frameTimer += dt;
            if (!(frameTimer > StartDelay)) return;
            frameTimer -= StartDelay;
            frameState = FramePlayState.Playing;
        }
        if (frameState != FramePlayState.Playing) return;
        var animation = frameAnimation!;
        frameTimer += dt;
        if (waitingLoopInterval)
        {
            if (frameTimer < animation.LoopInterval) return;
            waitingLoopInterval = false;
            frameTimer -= animation.LoopInterval;
        }
        var frames = animation.Frames;
        while (frameTimer > frames[frameIndex].Delta)
        {
            frameTimer -= frames[frameIndex].Delta;
            frameIndex++;
            if (frameIndex >= frames.Count)
            {
                if (animation.LoopInterval > 0f) waitingLoopInterval = true;
                frameIndex = 0;
                int before = animation.LoopTimes;
                animation.LoopTimes = before - 1;
                if (before < 2 && !animation.IsLoop)
                {
                    frameState = FramePlayState.End;
                    if (animation.EndRemove && frameSprite is not null) frameSprite.atlas = null;
                    onFinish?.Invoke(SceneObject);
                    return;
                }
            }
            if (waitingLoopInterval) return;
            ShowFrame(frameIndex);
        }
    }
}
