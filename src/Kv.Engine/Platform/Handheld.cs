namespace Kv.Engine;

/// <summary>The device's vibration motor; a desktop has none, so pulses are only counted.</summary>
public static class Handheld
{
    private static int pulses;

    public static int VibrationPulses => Volatile.Read(ref pulses);

    public static void Vibrate() => Interlocked.Increment(ref pulses);
}
