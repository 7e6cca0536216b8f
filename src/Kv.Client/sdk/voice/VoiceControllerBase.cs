using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>Joins an input device, the Speex codec and a voice player: captured samples become one
/// indexed packet per 20 ms frame, and received packets are decoded in index order into the player.
/// Subclasses decide what becomes of encoded packets and of the recording events.</summary>
public abstract class VoiceControllerBase : Behaviour
{
    private static int quality = 4;
    private static bool useVbr;

    public bool DebugAudio = true;
    public bool Mute;

    private AudioInputDeviceBase? inputDevice;
    private IVoicePlayer? player;
    protected IVoiceCodec? codec;
    protected ulong nextSendIndex;
    protected ulong nextPlayIndex;
    private float recordStartTime;
    private PooledList<VoicePacketWrapper> recordedPackets = PooledList<VoicePacketWrapper>.Obtain();

    public abstract bool IsLocal { get; }

    public AudioInputDeviceBase? InputDevice => inputDevice;

    public IVoicePlayer? Player => player;

    /// <summary>Speex quality of codecs made from now on.</summary>
    public static int Quality { get => quality; set => quality = value; }

    /// <summary>Speex variable bit rate for codecs made from now on.</summary>
    public static bool UseVbr { get => useVbr; set => useVbr = value; }

    public ulong NextPlayIndex => nextPlayIndex;

    /// <summary>Packets kept since the recording started.</summary>
    public int RecordedPacketCount => recordedPackets.Count;

    public float RecordeStartTime()
    {
        recordStartTime = (float)FrameClock.Time;
        return recordStartTime;
    }

    public float CalcEndTime() => (float)FrameClock.Time - recordStartTime;

    protected override void OnCreate()
    {
        codec = CreateCodec();
        inputDevice = GetComponent<AudioInputDeviceBase>();
        player = GetComponent<IVoicePlayer>();
        if (inputDevice is null)
        {
            EngineLog.Warning(GetType().Name + " has no audio input device on its object; it stays idle.");
            return;
        }
        if (player is null)
        {
            EngineLog.Warning(GetType().Name + " has no voice player on its object; it stays idle.");
            return;
        }
        if (!IsLocal) return;
        inputDevice.BufferReady += OnAudioBufferReady;
        inputDevice.RecordingStarted += OnRecordingStarted;
        inputDevice.RecordingUnavailable += OnRecordingUnavailable;
        inputDevice.RecordingStopped += OnRecordingStopped;
    }

    protected override void OnDestroy()
    {
        if (IsLocal && inputDevice is not null)
        {
            inputDevice.BufferReady -= OnAudioBufferReady;
            inputDevice.RecordingStarted -= OnRecordingStarted;
            inputDevice.RecordingUnavailable -= OnRecordingUnavailable;
            inputDevice.RecordingStopped -= OnRecordingStopped;
            inputDevice.StopRecording();
        }
        (codec as IDisposable)?.Dispose();
        codec = null;
    }

    protected virtual void OnRecordingStarted() => nextSendIndex = 0;

    protected virtual void OnRecordingUnavailable() { }

    protected virtual void OnRecordingStopped(int length) { }

    protected virtual void OnPacketEncoded(VoicePacketWrapper packet) { }

    protected virtual IVoiceCodec CreateCodec()
    {
        AudioSampleUtils.RateMapper = new BandRateMapper();
        return new VoiceSpeexCodec(UseVbr, Quality);
    }

    /// <summary>Plays one packet: late ones are dropped, a gap is concealed while the player plays.</summary>
    /// <exception cref="VoiceFormatException">The packet cannot be decoded.</exception>
    protected virtual void ReceivePacket(VoicePacketWrapper packet)
    {
        if (IsLocal && !DebugAudio) return;
        if (packet.Index < nextPlayIndex) return;
        if (!Mute && codec is not null && player is not null)
        {
            if (nextPlayIndex != 0 && packet.Index != nextPlayIndex && player.IsPlaying())
            {
                int gap = unchecked((int)(uint)packet.Index - (int)(uint)nextPlayIndex);
                // More concealment than the clip holds would only overwrite itself.
                int limit = player.GetClip() is { } clip ? clip.Samples / 160 + 1 : 0;
                for (int i = 0; i < Math.Min(gap, limit); i++) player.BufferAudio(codec.DecodeMissing(packet.Frequency));
            }
            player.BufferAudio(codec.Decode(packet));
        }
        nextPlayIndex = packet.Index + 1;
    }

    protected virtual void OnAudioBufferReady(FixedBuffer<float> samples, int frequency)
    {
        if (!IsLocal || codec is null) return;
        codec.Append(samples);
        while (codec.Encode(frequency) is { } packet)
        {
            var indexed = packet;
            indexed.Index = nextSendIndex++;
            OnPacketEncoded(indexed);
        }
    }

    /// <summary>Decodes a blob into the player's clip. A blob that is not well formed leaves the
    /// player as it was and gives null; one whose frames the decoder refuses gives null too.</summary>
    protected AudioClip? DecodeBlob(int seconds, byte[] blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        nextPlayIndex = 0;
        int packets;
        try
        {
            (packets, _) = VoiceBlob.Check(blob, seconds);
        }
        catch (VoiceFormatException e)
        {
            EngineLog.Warning("A voice message is malformed: " + e.Message);
            return null;
        }
        if (packets == 0 || player is null) return player?.GetClip();
        var header = PooledList<byte>.Obtain();
        try
        {
            int position = 0;
            bool first = true;
            while (position < blob.Length && blob[position] != 0)
            {
                int length = blob[position];
                header.Clear();
                header.AddRange(blob.AsSpan(position + 1, VoicePacketWrapper.HeaderSize));
                var data = VoiceArrayPool<byte>.Obtain(length - VoicePacketWrapper.Overhead);
                blob.AsSpan(position + VoicePacketWrapper.Overhead, data.Length).CopyTo(data);
                var packet = new VoicePacketWrapper(header.Items.AsSpan(0, header.Count), data);
                try
                {
                    if (first) player.PrepareClip(packet.Frequency * 1000, seconds);
                    first = false;
                    ReceivePacket(packet);
                }
                finally
                {
                    VoiceArrayPool<byte>.Release(data);
                }
                position += length;
            }
        }
        catch (VoiceFormatException e)
        {
            EngineLog.Warning("A voice message could not be decoded: " + e.Message);
            return null;
        }
        finally
        {
            header.Release();
        }
        return player.GetClip();
    }

    /// <summary>Drops the kept packets (their data go back to the pool) and starts a new list.</summary>
    protected void RestartKeptPackets()
    {
        ReleaseKeptPackets();
        recordedPackets = PooledList<VoicePacketWrapper>.Obtain();
    }

    protected void KeepPacket(VoicePacketWrapper packet) => recordedPackets.Enqueue(packet);

    /// <summary>The kept packets as one blob, in encoding order; the list starts again empty.</summary>
    protected byte[] TakeBlob()
    {
        var bytes = PooledList<byte>.Obtain();
        try
        {
            for (int i = 0; i < recordedPackets.Count; i++)
                recordedPackets.Items[i].AppendTo(bytes);
            return bytes.ToArray();
        }
        finally
        {
            bytes.Release();
            RestartKeptPackets();
        }
    }

    private void ReleaseKeptPackets()
    {
        for (int i = 0; i < recordedPackets.Count; i++)
        {
            ref var packet = ref recordedPackets.Items[i];
            packet.ReleaseBuffers();
            if (packet.RawData.Length > 0) VoiceArrayPool<byte>.Release(packet.RawData);
        }
        recordedPackets.Release();
    }

    protected void SetBandMode(int level)
    {
        MicrophoneDevice().Mode = level switch { 1 => VoiceBandMode.Narrow, 3 => VoiceBandMode.UltraWide, _ => VoiceBandMode.Wide };
    }

    protected void SetMaxTime(int seconds)
    {
        MicrophoneDevice().maxRecordTime = seconds;
    }

    private MicrophoneInputDevice MicrophoneDevice() =>
        inputDevice as MicrophoneInputDevice ?? throw new InvalidOperationException(GetType().Name + " has no microphone input device.");
}
