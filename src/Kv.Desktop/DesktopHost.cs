using Kv.Client.Core.Application;
using Kv.Desktop.Platform;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Lua;

namespace Kv.Desktop;

/// <summary>Starts the platform, builds the first scene and drives the frame loop.</summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostOptions _options;
    private RaylibWindow? _window;
    private IRenderBackend? _renderer;
    private RaylibAudioOutput? _audio;

    public DesktopHost(HostOptions options) => _options = options;

    /// <summary>Reads the environment, opens the application layer and the window (unless headless).</summary>
    /// <exception cref="InvalidOperationException">The window or the data folder cannot be opened, or a variable of
    /// the environment holds a bad value.</exception>
    public void Start()
    {
        var environment = EnvironmentReader.Read();
        string dataRoot = _options.DataDir ?? AppPaths.DefaultDataRoot("KvClient");
        try
        {
            var streaming = Directory.Exists(ClientFirstScene.PackagedDataFolder) ? ClientFirstScene.PackagedDataFolder : null;
            App.Initialize(new AppOptions
            {
                DataRoot = dataRoot, Platform = _options.Platform, StreamingAssetsPath = streaming,
                Machine = new SystemMachineFacts(), Environment = environment,
            });
            App.Urls.Browser = new ProcessBrowser();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The data folder \"{dataRoot}\" cannot be used: {e.Message}", e);
        }
        EngineLoop.Reset();
        FrameClock.TargetFrameRate = 30;

        IInputSource? input = null;
        if (_options.Headless)
        {
            _renderer = new HeadlessRenderer(_options.Width, _options.Height);
        }
        else
        {
            if (OperatingSystem.IsLinux() && !environment.HasDisplay)
                throw new InvalidOperationException("No display: DISPLAY is not set. Run with --headless or under xvfb-run.");
            _window = RaylibWindow.Open(_options.Width, _options.Height, App.ProductName);
            _renderer = new RaylibRenderer(_window);
            Screen.RefreshRate = _window.RefreshRate;
            input = new RaylibInput(_window);
            App.Clipboard = new RaylibClipboard();
            _audio = SoundDevice.Present(environment) ? RaylibAudioOutput.TryOpen() : null;
        }
        App.Device.UseGraphics(_renderer.DeviceName, _renderer.Capabilities);
        EngineHost.Attach(_renderer, input);
        // No sound device leaves the engine's silent output in place.
        if (_audio is not null) AudioSystem.Output = _audio;
        if (_options.Microphone == "tone") Microphone.AddDevice(new ToneMicrophone());
        else if (_options.Microphone is { } wav)
        {
            try { Microphone.AddDevice(new WavFileMicrophone(wav[4..])); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"The microphone file \"{wav[4..]}\" cannot be used: {e.Message}", e);
            }
        }

        NativeModules.DevelopmentFolders = environment.LuaCPath;
        ClientFirstScene.Configure(environment);
        FirstScene.Register();
        Scenes.Load(FirstScene.Name);
    }

    /// <summary>Runs frames until the window closes, the app quits, the frame count is reached or the
    /// process is asked to stop (SIGTERM, SIGINT); then the app ends as the engine ends it, so every
    /// component's destroy hook runs (the tracking database drains and closes there).
    /// <paramref name="afterFrame"/>, when given, runs after each frame, before the wait for the next
    /// (the frame profiler then holds that frame's timings).</summary>
    public int Run(Action? afterFrame = null)
    {
        using var stopSignals = new StopSignals();
        int frames = 0;
        while (!EngineLoop.IsQuitRequested && (_options.Frames == 0 || frames < _options.Frames))
        {
            if (_window is not null && _window.CloseRequested) break;
            double started = FrameClock.RealTimeSinceStartup;
            EngineLoop.Step();
            frames++;
            afterFrame?.Invoke();
            EngineLoop.WaitForNextFrame(started);
        }
        if (_options.ScreenshotPath is { } path)
            ScreenCapture.Save(ScreenCapture.CaptureScreen(), path);
        EngineLoop.EndApp();
        return frames;
    }

    public void Dispose()
    {
        App.Shutdown();
        EngineHost.Detach();
        _renderer?.Dispose();
        _audio?.Dispose();
        _window?.Dispose();
    }
}
