/*
 * Tests sound playback, WAV encoding and microphone capture on simulated time, with no sound
 * hardware. Frame(seconds) from the base class advances the engine, so expected play times and
 * capture positions follow from seconds times sample rate. Two tests first register a simulated
 * microphone by name, then start it, step frames and compare both the write position and the
 * samples in the clip.
 */
namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class AudioTests : PlatformEngineTest
{
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_or_loops_without_any_sound_device()
    {
        var clip = AudioClip.Create("beep", 8000, 1, 16000);     // half a second
        Assert.Equal(0.5f, clip.Length);
        var once = new SceneObject("Once").AddComponent<AudioSource>();
        var looping = new SceneObject("Loop").AddComponent<AudioSource>();
        once.Clip = looping.Clip = clip;
        looping.Loop = true;
        once.Play();
        looping.Play();

        // Ten frames make 0.4 s, short of the clip's 0.5 s. Five more make 0.6 s, so the single
        // play has ended and the looping one stands near 0.1 s.
        for (int i = 0; i < 10; i++) Frame(0.04);
        Assert.True(once.IsPlaying);
        for (int i = 0; i < 5; i++) Frame(0.04);

        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0.05f, 0.15f);
        looping.Stop();
        Assert.False(looping.IsPlaying);
    }

    [Fact]
    public void Wav_files_round_trip_through_clips()
    {
        var clip = AudioClip.Create("stereo", 4, 2, 22050);
        clip.SetData(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0.125f, -0.75f }, 0);
        var back = WavFile.Read(WavFile.Write(clip));

        Assert.Equal((4, 2, 22050), (back.Samples, back.Channels, back.Frequency));
        var samples = new float[8];
        back.GetData(samples, 0);
        var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0.125f, -0.75f };
        for (int i = 0; i < 8; i++) Assert.True(Math.Abs(expected[i] - samples[i]) < 1e-4f, $"sample {i}: {samples[i]}");
        // The RIFF tag is there but the WAVE tag that belongs after the size is not, so the reader
        // must reject the data.
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF0000JUNK"u8));
    }

    [Fact]
    public void Without_a_microphone_a_capture_gives_no_clip_and_a_warning()
    {
        var warnings = new List<string>();
        // Held in a variable so that the finally block removes this same delegate; a handler left
        // behind would keep listening during later tests.
        LogMessageHandler onWarning = (m, _, k) => { if (k == LogKind.Warning) warnings.Add(m); };
        EngineLog.MessageLogged += onWarning;
        try
        {
            Assert.Empty(Microphone.Devices);
            Assert.Null(Microphone.Start(null, false, 5, 16000));
            Assert.False(Microphone.IsRecording(null));
            Assert.Single(warnings);
        }
        finally
        {
            EngineLog.MessageLogged -= onWarning;
        }
    }

    [Fact]
    public void A_tone_device_fills_its_clip_with_time_and_a_non_looping_capture_ends_when_full()
    {
        Microphone.AddDevice(new ToneMicrophone("Tone", 1000f, 0.5f));
        var clip = Microphone.Start("Tone", loop: false, lengthSeconds: 1, frequency: 8000)!;
        Assert.True(Microphone.IsRecording("Tone"));

        Frame(0.25);
        int position = Microphone.GetPosition("Tone");
        // 0.25 s at 8000 Hz is 2000 samples; the range allows one either way for rounding.
        Assert.InRange(position, 1999, 2001);
        var samples = new float[8];
        clip.GetData(samples, 0);
        // 1 kHz at 8 kHz: eight samples make one period.
        Assert.Equal(0f, samples[0], 4);
        // Index 2 is a quarter period, the crest at the amplitude 0.5; index 6 is three quarters,
        // the trough.
        Assert.Equal(0.5f, samples[2], 4);
        Assert.Equal(-0.5f, samples[6], 4);

        // Brings the total to 1.25 s, past the one-second clip, so the capture stops at 8000
        // samples.
        for (int i = 0; i < 4; i++) Frame(0.25);
        Assert.False(Microphone.IsRecording("Tone"));
        // A full capture still tells how much it holds until it is ended.
        Assert.Equal(8000, Microphone.GetPosition("Tone"));
        Microphone.End("Tone");
        Assert.Equal(0, Microphone.GetPosition("Tone"));
    }

    [Fact]
    public void A_wav_device_loops_its_file_into_a_looping_capture()
    {
        var source = AudioClip.Create("src", 4, 1, 8000);
        source.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 0);
        var path = _folder.File("voice.wav");
        File.WriteAllBytes(path, WavFile.Write(source));
        Microphone.AddDevice(new WavFileMicrophone(path, "File"));

        var clip = Microphone.Start("File", loop: true, lengthSeconds: 1, frequency: 8000)!;
        // 1.5 s is 12000 samples into a clip of 8000, leaving the position at 4000. The
        // four-sample file divides 8000 evenly, so the second pass writes the same values at the
        // same indexes.
        Frame(1.5);

        Assert.True(Microphone.IsRecording("File"));
        Assert.InRange(Microphone.GetPosition("File"), 3999, 4001);   // wrapped once
        var samples = new float[6];
        clip.GetData(samples, 0);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f }, samples.Select(s => MathF.Round(s, 3)));
    }
}
