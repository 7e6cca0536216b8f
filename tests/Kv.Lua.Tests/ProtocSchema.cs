/*
 * Sets up a real protoc as the reference for codec tests. The constructor writes the sources to a
 * folder of its own and compiles them once; Encode and Decode then each start a new protoc process
 * over those same files, so the folder must exist until Dispose. A failed Encode throws, since the
 * test's own text is wrong, while a refused Decode is an answer and gives null.
 */
using System.Diagnostics;
using System.Text;
using Kv.Packer;

namespace Kv.Lua.Tests;

/// <summary>.proto files in a temporary folder, compiled by protoc into a descriptor set, and
/// protoc's own --encode and --decode of messages in its text form.</summary>
internal sealed class ProtocSchema : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kv-protoc-" + Guid.NewGuid().ToString("N"));
    private readonly string protoc = ProtoCompiler.FindProtoc();
    private readonly string[] files;

    public byte[] DescriptorSet { get; }

    public ProtocSchema(params (string Name, string Text)[] sources)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in sources) File.WriteAllText(Path.Combine(folder, name), text);
        files = sources.Select(s => s.Name).ToArray();
        ProtoCompiler.EnsureExecutable(protoc);
        DescriptorSet = ProtoCompiler.Compile(folder, protoc);
    }

    public byte[] Encode(string type, string text)
    {
        var (ok, output, errors) = Run("--encode=" + type, Encoding.UTF8.GetBytes(text));
        return ok ? output : throw new InvalidOperationException("protoc --encode failed: " + errors);
    }

    /// <summary>The text form of the bytes; null when protoc refuses them.</summary>
    public string? Decode(string type, byte[] bytes)
    {
        var (ok, output, _) = Run("--decode=" + type, bytes);
        return ok ? Encoding.UTF8.GetString(output) : null;
    }

    private (bool Ok, byte[] Output, string Errors) Run(string mode, byte[] input)
    {
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add("-I" + folder);
        foreach (var f in files) start.ArgumentList.Add(f);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Both outputs are read from before the input is written. Otherwise a protoc that fills
        // one pipe would block, stop reading its input, and leave both sides waiting.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // protoc reads to the end of its input, so it answers only after this close.
        process.StandardInput.Close();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("protoc did not finish within 60 s");
        }
        // The process can exit before its last output is copied; output is complete only after
        // this wait.
        reading.Wait();
        return (process.ExitCode == 0, output.ToArray(), errors.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
