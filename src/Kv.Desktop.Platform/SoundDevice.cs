/*
 * Answers yes outside Linux without looking; on Linux a listed card is enough, and otherwise a
 * named sound server or a server's socket in the runtime directory decides.
 */
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>Whether the machine has a sound card or a sound server to play through.</summary>
internal static class SoundDevice
{
    public static bool Present(EnvironmentOptions environment, string procRoot = "/proc")
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // Without a card the kernel's list reads "--- no soundcards ---", so a readable first line
        // alone is not enough.
        var cards = SystemFiles.ReadFirstLine(Path.Combine(procRoot, "asound", "cards"));
        if (cards is not null && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase))
            return true;
        var runtime = environment.RuntimeDirectory;
        return environment.PulseServer is not null
            || (runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }
}
