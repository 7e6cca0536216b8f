using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>
/// Blurs its camera's whole image while the process-wide switch is on: a quarter-size down-sample,
/// then a number of four-tap passes whose spread widens pass by pass, the strength ramping up over a
/// short unscaled time. Only one quarter-size target (the last blurred image) is held between frames.
/// </summary>
public sealed class KvMorvelBlurEffect1 : Behaviour
{
    private static bool enabledSwitch;
    private static RenderTarget? cacheBuffer;
    private static float progress;
    private static float currentSpread;
    private static KvMorvelBlurEffect1? registered;
    private static Material? blurMaterial;

    /// <summary>Reset at every switch.</summary>
    public static int blurIndex;

    [TemplateField] public float aniDuration = 0.2f;
    [TemplateField] public int iterations = 3;
    [TemplateField] public float blurSpread = 0.6f;
    [TemplateField] public Shader? blurShader;

    private readonly RepeatedErrorLog errors = new();

    public static bool IsBlurEnabled() => enabledSwitch;

    /// <summary>The switch as the scripts see it.</summary>
    public static bool BlurEnabled
    {
        get => enabledSwitch;
        set => SetBlurEnabled(value);
    }

    /// <summary>The spread in use (for tests and tools).</summary>
    public static float CurrentSpread => currentSpread;

    /// <summary>The held blurred image, if any.</summary>
    public static RenderTarget? CacheBuffer => cacheBuffer;

    public static void SetBlurEnabled(bool on)
    {
        if (!on)
        {
            progress = 0f;
            currentSpread = 0f;
        }
        enabledSwitch = on;
        blurIndex = 0;
        ReleaseCacheBuffer();
        if (EngineObject.Alive(registered)) registered.Enabled = on;
        else if (on) AppLogger.Warning("The screen blur was switched on with no blur on any camera: nothing is blurred.");
    }

    public static void ReleaseCacheBuffer()
    {
        RenderTarget.ReleaseTemporary(cacheBuffer);
        cacheBuffer = null;
    }

    protected override void OnCreate() => registered = this;

    protected override void Start()
    {
        if (blurShader is null)
        {
            AppLogger.Warning($"KvMorvelBlurEffect1 on \"{SceneObject.Name}\" has no blur shader and switches itself off.");
            Enabled = false;
            return;
        }
        if (GetComponent<Camera>() is null)
        {
            // Post-processing comes only from a camera's own image: elsewhere the blur has nothing to work on.
            AppLogger.Warning($"KvMorvelBlurEffect1 on \"{SceneObject.Name}\" is not on a camera and does nothing.");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!enabledSwitch || currentSpread == blurSpread) return;
        if (aniDuration != 0f)
        {
            progress += FrameClock.UnscaledDeltaTime / aniDuration;
            currentSpread = blurSpread * Math.Clamp(progress, 0f, 1f);
        }
        else currentSpread = blurSpread;
    }

    protected override void OnPostProcess(IRenderImage source, IRenderImage destination)
    {
        if (source is not Texture from || destination is not RenderTarget to)
        {
            errors.Error("KvMorvelBlurEffect1 was handed images it cannot blit.");
            return;
        }
        if (!enabledSwitch)
        {
            Graphics.Blit(from, to);
            return;
        }
        Blur(from, to);
    }

    /// <summary>The passes of one post-processing: down-sample, widening taps, copy out.</summary>
    internal void Blur(Texture from, RenderTarget to)
    {
        var material = blurMaterial ??= new Material(blurShader ?? BlurShader.Get()) { Name = "Screen Blur" };
        ReleaseCacheBuffer();
        int w = from.Width / 4, h = from.Height / 4;
        cacheBuffer = RenderTarget.GetTemporary(w, h);
        material.SetFloat(BlurShader.TapOffsetProperty, 1f);
        Graphics.Blit(from, cacheBuffer, material);
        for (int k = 0; k < iterations; k++)
        {
            var next = RenderTarget.GetTemporary(w, h);
            material.SetFloat(BlurShader.TapOffsetProperty, currentSpread * k);
            Graphics.Blit(cacheBuffer, next, material);
            RenderTarget.ReleaseTemporary(cacheBuffer);
            cacheBuffer = next;
        }
        Graphics.Blit(cacheBuffer, to);
    }

    protected override void OnDisable()
    {
        ReleaseCacheBuffer();
        EngineObject.DestroyNow(blurMaterial);
        blurMaterial = null;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) ReleaseCacheBuffer();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(registered, this)) return;
        ReleaseCacheBuffer();
        registered = null;
    }
}
