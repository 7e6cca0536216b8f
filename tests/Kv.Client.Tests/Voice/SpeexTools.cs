/*
 * Passes audio through the external speexenc and speexdec programs by way of files in a folder the
 * caller owns and cleans up. Both directions write an input file under a fresh GUID name, run the
 * tool and read back its output. The programs must be installed where the process launcher can
 * find them.
 */
using System.Diagnostics;

namespace Kv.Client.Tests.Voice;

/// <summary>The Speex command-line encoder and decoder of the system, on raw 16-bit mono files.</summary>
internal static class SpeexTools
{
    public static short[] Decode(byte[] oggFile, string folder)
    {
        var input = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".spx");
        var output = Path.ChangeExtension(input, ".raw");
        File.WriteAllBytes(input, oggFile);
        // Turns off the decoder's perceptual enhancement, which would alter the samples and spoil
        // an exact comparison.
        Run("speexdec", ["--no-enh", input, output]);
        return ReadRaw(output);
    }

    public static byte[] Encode(short[] samples, int rate, string bandOption, int quality, string folder)
    {
        var input = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".raw");
        var output = Path.ChangeExtension(input, ".spx");
        var bytes = new byte[samples.Length * 2];
        // BlockCopy counts in bytes, hence two per sample, and keeps the machine's byte order.
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(input, bytes);
        Run("speexenc", [bandOption, "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--rate", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), input, output]);
        return File.ReadAllBytes(output);
    }

    private static short[] ReadRaw(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[bytes.Length / 2];
        // The length comes from the rounded-down sample count, so an odd last byte is left out.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static void Run(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed one by one, so paths with spaces need no quoting.
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read in the background while standard output is drained; otherwise a tool that fills one
        // pipe could block while we wait on the other.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000)) { process.Kill(); throw new TimeoutException(tool + " did not finish"); }
        Assert.True(process.ExitCode == 0, $"{tool} failed: {error.Result}");
    }
}
