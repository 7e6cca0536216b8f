namespace Kv.Engine;

/// <summary>
/// Sound capture into clips. The device list holds what the host configured (a tone or a WAVE file
/// on machines without a microphone); with no device, a start logs a warning and gives no clip.
/// Capture advances once per frame with unscaled time.
/// </summary>
public static class Microphone
{
    private static readonly List<IMicrophoneDevice> Known = new();
    private static readonly Dictionary<string, Capture> Captures = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Devices => Known.Select(d => d.Name).ToArray();

    public static void AddDevice(IMicrophoneDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (Known.Any(d => d.Name == device.Name)) throw new ArgumentException($"A microphone named \"{device.Name}\" exists already.", nameof(device));
        Known.Add(device);
    }

    /// <summary>Forgets every device and capture.</summary>
    public static void Reset()
    {
        Known.Clear();
        Captures.Clear();
    }

    /// <summary>Starts capturing into a new clip of lengthSeconds; null or empty names the first device.
    /// A running capture of that device is replaced. Null when there is no such device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        var device = Find(deviceName);
        if (device is null)
        {
            EngineLog.Warning(string.IsNullOrEmpty(deviceName) ? "No microphone is available." : $"No microphone named \"{deviceName}\".");
            return null;
        }
        if (lengthSeconds < 1) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A capture needs at least one second.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A capture needs a positive sample rate.");
        var clip = AudioClip.Create("Microphone", lengthSeconds * frequency, 1, frequency);
        Captures[device.Name] = new Capture(device, clip, loop);
        return clip;
    }

    public static void End(string? deviceName)
    {
        var device = Find(deviceName);
        if (device is not null) Captures.Remove(device.Name);
    }

    /// <summary>False once a non-looping capture has filled its clip.</summary>
    public static bool IsRecording(string? deviceName) =>
        Find(deviceName) is { } d && Captures.TryGetValue(d.Name, out var capture) && !capture.Full;

    /// <summary>The sample the capture writes next, within its clip: its length once a non-looping
    /// capture is full, until it is ended; 0 when there is no capture.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (Find(deviceName) is not { } d || !Captures.TryGetValue(d.Name, out var capture)) return 0;
        return capture.Position;
    }

    public static void GetDeviceCaps(string? deviceName, out int minFrequency, out int maxFrequency)
    {
        var device = Find(deviceName);
        minFrequency = device?.MinFrequency ?? 0;
        maxFrequency = device?.MaxFrequency ?? 0;
    }

    internal static void Advance(float seconds)
    {
        if (Captures.Count == 0 || seconds <= 0) return;
        foreach (var capture in Captures.Values) capture.Advance(seconds);
    }

    // A loop, not a lambda: this runs several times a frame while a capture is read.
    private static IMicrophoneDevice? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Known.Count > 0 ? Known[0] : null;
        foreach (var device in Known)
            if (device.Name == name) return device;
        return null;
    }

    private sealed class Capture
    {
        private readonly IMicrophoneDevice _device;
        private readonly AudioClip _clip;
        private readonly bool _loop;
        private readonly float[] _chunk = new float[4096];
        private long _written;
        private double _owed;

        public Capture(IMicrophoneDevice device, AudioClip clip, bool loop)
        {
            _device = device;
            _clip = clip;
            _loop = loop;
        }

        public int Position => !EngineObject.Alive(_clip) ? 0 : _loop ? (int)(_written % _clip.Samples) : (int)Math.Min(_written, _clip.Samples);

        /// <summary>A non-looping clip that is full, or a clip that was destroyed: nothing more is written.</summary>
        public bool Full => !EngineObject.Alive(_clip) || (!_loop && _written >= _clip.Samples);

        /// <summary>Writes the samples of the elapsed time.</summary>
        public void Advance(float seconds)
        {
            if (Full) return;
            _owed += seconds * (double)_clip.Frequency;
            long due = (long)_owed;
            _owed -= due;
            if (!_loop) due = Math.Min(due, _clip.Samples - _written);
            while (due > 0)
            {
                int n = (int)Math.Min(due, _chunk.Length);
                var chunk = _chunk.AsSpan(0, n);
                _device.Read(chunk, _clip.Frequency, _written);
                _clip.SetData(chunk, (int)(_written % _clip.Samples));
                _written += n;
                due -= n;
            }
        }
    }
}
