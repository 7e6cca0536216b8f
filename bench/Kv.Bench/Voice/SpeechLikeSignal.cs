/*
 * Synthesizes repeatable test audio by filling one buffer with syllables and optional pauses until
 * it is full. The inner loops share the index i and stop at the buffer's end, so the last syllable
 * or pause may be cut short.
 */
namespace Kv.Bench.Voice;

/// <summary>A stand-in for recorded speech: syllables of a voiced sound (gliding pitch, harmonics
/// shaped by two moving formants) and of hiss, with short pauses between words.</summary>
internal static class SpeechLikeSignal
{
    public static float[] Make(int rate, int seconds, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new float[rate * seconds];
        double phase = 0;
        int i = 0;
        while (i < samples.Length)
        {
            // Lasts 0.12 to 0.32 s, which at 16000 Hz is 1920 to 5119 samples.
            int syllable = (int)(rate * (0.12 + 0.2 * random.NextDouble()));
            int pause = random.NextDouble() < 0.3 ? (int)(rate * 0.15 * random.NextDouble()) : 0;
            bool voiced = random.NextDouble() < 0.8;
            double basePitch = 100 + 120 * random.NextDouble();
            double f1 = 300 + 500 * random.NextDouble(), f2 = 900 + 1500 * random.NextDouble();
            for (int k = 0; k < syllable && i < samples.Length; k++, i++)
            {
                double t = (double)k / syllable;
                // Rises from 0 to 1 and falls back towards 0, so syllables join without clicks.
                double envelope = Math.Sin(Math.PI * t);
                double value;
                if (voiced)
                {
                    double pitch = basePitch * (1 + 0.15 * Math.Sin(2 * Math.PI * t));
                    // Adding up the phase keeps the wave continuous while the pitch glides.
                    phase += 2 * Math.PI * pitch / rate;
                    value = 0;
                    // Harmonics stay below half the sample rate to avoid aliasing: at 8000 Hz and
                    // a pitch of 200, h stops at 19.
                    for (int h = 1; h * pitch < rate / 2.0 && h <= 30; h++)
                    {
                        double f = h * pitch;
                        double gain = 1 / (1 + Math.Pow((f - f1) / 150, 2)) + 0.5 / (1 + Math.Pow((f - f2) / 250, 2));
                        value += gain * Math.Sin(h * phase);
                    }
                    value *= 0.25;
                }
                else value = 0.15 * (random.NextDouble() * 2 - 1);
                samples[i] = (float)(envelope * value);
            }
            for (int k = 0; k < pause && i < samples.Length; k++, i++)
                samples[i] = (float)(0.002 * (random.NextDouble() * 2 - 1));
        }
        return samples;
    }
}
