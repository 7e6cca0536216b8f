using System.Collections;
using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>Streams a fixed clip as if it were captured, one second of it per second, for trying a
/// controller without a microphone. Raises no start or stop events.</summary>
public sealed class AudioClipInputDevice : AudioInputDeviceBase
{
    public AudioClip? testClip;
    public VoiceBandMode ResampleFrequency = VoiceBandMode.Wide;

    public override void StartRecording()
    {
        if (!Alive(testClip)) return;
        var samples = new float[testClip.Samples * testClip.Channels];
        testClip.GetData(samples, 0);
        StartTask(StreamClip(samples, testClip.Frequency, 1f));
    }

    public override void StopRecording() { }

    private IEnumerator StreamClip(float[] samples, int slice, float interval)
    {
        int rate = slice;
        int target = AudioSampleUtils.RateOf(ResampleFrequency);
        int position = 0;
        while (position < samples.Length)
        {
            int n = Math.Min(slice, samples.Length - position);
            var buffer = new FixedBuffer<float>(n, n);
            Array.Copy(samples, position, buffer.Items, 0, n);
            AudioSampleUtils.Resample(buffer, rate, target);
            RaiseBufferReady(buffer, target);
            position += n;
            yield return new WaitSeconds(interval);
        }
    }
}
