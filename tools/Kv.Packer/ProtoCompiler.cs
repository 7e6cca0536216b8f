/*
 * Runs protoc as a child process to turn a folder of .proto files into the bytes of one descriptor
 * set. FindProtoc only supplies a path, and Compile accepts one from elsewhere too. Compile lists
 * the sources, calls EnsureExecutable before the start, and has protoc write to a temporary file
 * that it reads back and deletes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kv.Packer;

/// <summary>Compiles .proto files into one descriptor set (with imports) through protoc.</summary>
internal static class ProtoCompiler
{
    public static string FindProtoc()
    {
        // A non-empty KV_PROTOC wins over the binary beside the program.
        var fromEnvironment = Environment.GetEnvironmentVariable("KV_PROTOC");
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        var arch = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        var path = Path.Combine(AppContext.BaseDirectory, "protoc", arch, "protoc");
        if (!File.Exists(path)) throw new InvalidOperationException($"protoc not found at {path} (set KV_PROTOC)");
        return path;
    }

    public static byte[] Compile(string sourceFolder, string protoc)
    {
        // Names are relative with forward slashes because protoc runs inside this folder with -I.
        // as its import root. Ordinal order keeps the argument list independent of how the file
        // system enumerates.
        var sources = Directory.EnumerateFiles(sourceFolder, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceFolder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (sources.Count == 0) throw new InvalidOperationException($"no .proto files in {sourceFolder}");
        EnsureExecutable(protoc);
        var output = Path.Combine(Path.GetTempPath(), $"kv-proto-{Guid.NewGuid():N}.pb");
        try
        {
            var start = new ProcessStartInfo(protoc)
            {
                WorkingDirectory = sourceFolder,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("--descriptor_set_out=" + output);
            start.ArgumentList.Add("-I.");
            // Two levels up from the binary: protoc/linux_x64/protoc leads to protoc/include.
            var include = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(protoc)!)!, "include");
            if (Directory.Exists(include)) start.ArgumentList.Add("-I" + include);
            foreach (var source in sources) start.ArgumentList.Add(source);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start");
            // Standard error is drained while standard output is read to its end; read one after
            // the other, a full pipe could block protoc and this process alike.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                throw new InvalidOperationException("protoc did not finish within 60 s");
            }
            if (process.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + errors.Result);
            return File.ReadAllBytes(output);
        }
        finally
        {
            // Also runs after a failure, when protoc may not have created the file.
            if (File.Exists(output)) File.Delete(output);
        }
    }

    public static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        // Adds the three execute bits and keeps the others, so 0644 becomes 0755; a file its owner
        // can already execute is left alone.
        if ((mode & UnixFileMode.UserExecute) == 0)
        {
            try { File.SetUnixFileMode(path, mode | exec); }
            catch (UnauthorizedAccessException) { }
        }
    }
}
