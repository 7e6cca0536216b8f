/*
 * Checks the Speex codec wrapper against the command-line tools in both directions, and the audio
 * helpers for resampling, gain and peak. A synthetic voice-like signal is encoded, the frames are
 * decoded by both sides, and the two results must agree sample by sample after a shift and still
 * correlate with the input. Each stream gets a codec object of its own, because Speex carries
 * state from one frame to the next. Tool files live in a temporary folder that is deleted after
 * each test.
 */
using Kv.Client.Sdk.Voice;

namespace Kv.Client.Tests.Voice;

public sealed class SpeexCodecTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs apart, as each test gets its own instance of the class and deletes
    /// its folder recursively.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kv-speex-" + Guid.NewGuid().ToString("N"));

    public SpeexCodecTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>A voiced sound: a gliding pitch with its harmonics under a syllable-like envelope.</summary>
    internal static float[] VoiceLike(int rate, double seconds)
    {
        var samples = new float[(int)(rate * seconds)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            double pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            // The phase is accumulated rather than computed from pitch times t, so the pitch can
            // glide between 100 and 180 Hz without jumps in the wave.
            phase += 2 * Math.PI * pitch / rate;
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 3 * t);
            double value = 0;
            for (int h = 1; h <= 8; h++) value += Math.Sin(h * phase) / h;
            // Eight harmonics weighted 1/h sum to at most about 2.72, so the result stays below
            // 0.82 and fits a 16-bit sample.
            samples[i] = (float)(0.3 * envelope * value);
        }
        return samples;
    }

    /// <summary>
    /// Truncates toward zero and does not clamp; input must lie within -1 to 1, or the value wraps
    /// around.
    /// </summary>
    private static short[] AsShorts(float[] samples) => samples.Select(s => unchecked((short)(int)(s * 32767f))).ToArray();

    private static List<byte[]> EncodeWithOurs(VoiceSpeexCodec codec, float[] samples, int rate)
    {
        var buffer = new FixedBuffer<float>(samples.Length, samples.Length);
        samples.CopyTo(buffer.Items, 0);
        codec.Append(buffer);
        var frames = new List<byte[]>();
        // Encode returns null once less than a whole frame is queued, which ends the loop; a
        // remainder stays in the codec.
        while (codec.Encode(rate) is { } packet)
        {
            // The packet stores its rate in kHz, so 16000 becomes 16.
            Assert.Equal(rate / 1000, packet.Frequency);
            frames.Add(packet.RawData.ToArray());
        }
        return frames;
    }

    private static short[] DecodeWithOurs(VoiceSpeexCodec codec, IEnumerable<byte[]> frames, int rate)
    {
        var output = new List<short>();
        foreach (var frame in frames)
        {
            var samples = codec.Decode(new VoicePacketWrapper(0, rate, frame));
            // Goes by Length, because the backing array may be longer than the decoded frame.
            for (int i = 0; i < samples.Length; i++) output.Add((short)Math.Round(samples.Items[i] * 32767f));
        }
        return output.ToArray();
    }

    /// <summary>The two decodes hold the same samples; the tool drops the decoder's lookahead at the
    /// start and trims the end, so the match is found by shifting one against the other.</summary>
    private static void AssertSameSamples(short[] ours, short[] theirs, int frameSize)
    {
        int bestLag = -1, bestMatches = -1, overlap = 0;
        for (int lag = 0; lag <= 2 * frameSize; lag++)
        {
            // Shifting drops the first samples of our decode. A lag of 320 on 16000 samples leaves
            // at most 15680 to compare.
            int n = Math.Min(ours.Length - lag, theirs.Length), matches = 0;
            // A difference of 1 is tolerated because the two sides may round to 16 bits
            // differently.
            for (int i = 0; i < n; i++) if (Math.Abs(ours[i + lag] - theirs[i]) <= 1) matches++;
            if (matches > bestMatches) { bestMatches = matches; bestLag = lag; overlap = n; }
        }
        // Without this a short tool output could match perfectly and prove little; at 16000
        // samples and frames of 320, more than 15040 must be compared.
        Assert.True(overlap > ours.Length - 3 * frameSize, $"only {overlap} of {ours.Length} samples overlap");
        Assert.True(bestMatches >= overlap - 1, $"{overlap - bestMatches} of {overlap} samples differ at the best shift {bestLag}");
    }

    [Theory]
    [InlineData(8000, 160, 0, "-n")]
    [InlineData(16000, 320, 1, "-w")]
    [InlineData(32000, 640, 2, "-u")]
    public void Our_frames_decode_with_the_speex_tool_and_its_frames_decode_with_ours(int rate, int frameSize, int mode, string band)
    {
        var signal = VoiceLike(rate, 1.0);
        using var encoder = new VoiceSpeexCodec(false, 4);
        var ourFrames = EncodeWithOurs(encoder, signal, rate);
        // Each row's frame lasts 20 ms, so one second gives exactly 50 frames with no remainder.
        Assert.Equal(signal.Length / frameSize, ourFrames.Count);

        using var decoder = new VoiceSpeexCodec(false, 4);
        var oursDecoded = DecodeWithOurs(decoder, ourFrames, rate);
        Assert.Equal(ourFrames.Count * frameSize, oursDecoded.Length);
        var toolDecoded = SpeexTools.Decode(OggSpeexFile.Write(ourFrames, rate, mode, frameSize), folder);
        AssertSameSamples(oursDecoded, toolDecoded, frameSize);
        AssertCarriesTheSignal(AsShorts(signal), oursDecoded, frameSize);

        // The opposite direction: the tool encodes the same signal, and both decoders then read
        // the very same file.
        var toolFile = SpeexTools.Encode(AsShorts(signal), rate, band, 4, folder);
        var toolFrames = OggSpeexFile.ReadFrames(toolFile, out int fileRate, out int fileMode);
        Assert.Equal((rate, mode), (fileRate, fileMode));
        using var otherDecoder = new VoiceSpeexCodec(false, 4);
        var theirsByOurs = DecodeWithOurs(otherDecoder, toolFrames, rate);
        AssertSameSamples(theirsByOurs, SpeexTools.Decode(toolFile, folder), frameSize);
        AssertCarriesTheSignal(AsShorts(signal), theirsByOurs, frameSize);
    }

    /// <summary>A lossy codec does not give the samples back, but the decoded sound follows the input:
    /// at the codec's delay the two correlate strongly.</summary>
    private static void AssertCarriesTheSignal(short[] input, short[] decoded, int frameSize)
    {
        double best = 0;
        // Only the decoded side is shifted, since codec delay can only make it later than the
        // input.
        for (int lag = 0; lag <= 2 * frameSize; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            int n = Math.Min(input.Length, decoded.Length - lag);
            for (int i = 0; i < n; i++) { double x = input[i], y = decoded[i + lag]; xy += x * y; xx += x * x; yy += y * y; }
            // Normalized, so loudness does not matter. The tiny term avoids dividing by zero on
            // silence, which yields 0 and fails the check below.
            best = Math.Max(best, xy / Math.Sqrt(xx * yy + 1e-9));
        }
        Assert.True(best > 0.5, $"decoded sound correlates only {best:F2} with the input");
    }

    [Fact]
    public void The_encoder_waits_for_a_whole_frame_and_leaves_short_samples_queued()
    {
        using var codec = new VoiceSpeexCodec(false, 4);
        codec.Append(Buffer(319));
        Assert.Null(codec.Encode(16000));
        // The failed attempt must not consume anything: one more sample completes the frame of
        // 320.
        Assert.Equal(319, codec.QueuedSamples);
        codec.Append(Buffer(1));
        Assert.Equal((byte)16, codec.Encode(16000)!.Value.Frequency);
        Assert.Equal(0, codec.QueuedSamples);

        codec.Append(Buffer(640));
        // The rate is chosen per call and sets the frame size: 640 queued samples give four frames
        // of 160 at 8000 Hz, but only one at 32000 Hz.
        for (int i = 0; i < 4; i++) Assert.Equal((byte)8, codec.Encode(8000)!.Value.Frequency);
        Assert.Null(codec.Encode(8000));
        codec.Append(Buffer(640));
        Assert.Equal((byte)32, codec.Encode(32000)!.Value.Frequency);
        // The queue is empty here, so an unsupported rate is refused rather than answered with
        // null.
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.Encode(44100));
    }

    [Fact]
    public void A_lost_frame_is_concealed_and_an_unknown_rate_byte_is_a_format_error()
    {
        using var codec = new VoiceSpeexCodec(false, 4);
        // Works on a fresh codec, with no earlier frame. The argument is the rate in kHz, and each
        // result covers 20 ms.
        Assert.Equal(320, codec.DecodeMissing(16).Length);
        Assert.Equal(640, codec.DecodeMissing(32).Length);
        Assert.Equal(160, codec.DecodeMissing(8).Length);
        Assert.Throws<VoiceFormatException>(() => codec.DecodeMissing(44));
        Assert.Throws<VoiceFormatException>(() => codec.Decode(new VoicePacketWrapper(0, (byte)0, [1, 2, 3])));
    }

    private static FixedBuffer<float> Buffer(int n, Func<int, float>? value = null)
    {
        // The capacity is at least 1 even for n = 0; without a value function the samples are a
        // sine of half amplitude.
        var buffer = new FixedBuffer<float>(Math.Max(n, 1), n);
        for (int i = 0; i < n; i++) buffer.Items[i] = value?.Invoke(i) ?? MathF.Sin(i * 0.1f) * 0.5f;
        return buffer;
    }

    [Theory]
    [InlineData(16000, 8000, 320, 160, 2f)]
    [InlineData(8000, 16000, 320, 640, 0.5f)]
    [InlineData(48000, 16000, 300, 100, 3f)]
    [InlineData(16000, 16000, 320, 320, 1f)]
    public void Resampling_picks_the_nearest_earlier_sample(int from, int to, int n, int expected, float step)
    {
        // Each sample equals its own index, so an output value tells which input was picked.
        var buffer = Buffer(n, i => i);
        AudioSampleUtils.Resample(buffer, from, to);
        Assert.Equal(expected, buffer.Length);
        // Output k takes input k * step, rounded down: at step 3 output 5 is input 15, and at step
        // 0.5 outputs 2 and 3 are both input 1.
        for (int k = 0; k < expected; k++) Assert.Equal((int)(k * step), (int)buffer[k]);
    }

    [Fact]
    public void Peak_gain_and_band_rates()
    {
        // The peak is an absolute value, so -0.5 outweighs 0.25; no samples at all give 0.
        Assert.Equal(0.5f, AudioSampleUtils.Peak([-0.5f, 0.25f]));
        Assert.Equal(0f, AudioSampleUtils.Peak([]));
        float[] samples = [0.1f, -0.2f];
        AudioSampleUtils.ApplyGain(samples, 3f);
        Assert.Equal([0.3f, -0.6f], samples, (a, b) => MathF.Abs(a - b) < 1e-6f);
        // The undefined mode 7 falls back to the wide-band rate.
        Assert.Equal([8000, 16000, 32000, 16000],
            new[] { VoiceBandMode.Narrow, VoiceBandMode.Wide, VoiceBandMode.UltraWide, (VoiceBandMode)7 }.Select(AudioSampleUtils.RateOf));
    }
}
