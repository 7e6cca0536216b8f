using System.IO.Compression;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>Packs files into zip archives (deflate) and unpacks archives into folders. An archive is
/// checked whole before anything is written: an entry that would land outside the target, or an
/// uncompressed total over <see cref="MaxUncompressedBytes"/>, refuses it. Entries are unpacked into a
/// staging folder beside the target and moved into it only once every one came out whole, so an
/// extraction that fails midway leaves the target as it was.</summary>
public static class ZipUtil
{
    public const long MinFreeDiskBytes = 104_857_600;
    private const string ExcludedText1 = ".meta";
    private const string ExcludedText2 = ".DS_Store";
    private const string ArchiveExtension = ".zip";
    private const string SearchPattern = "*.zip";
    private const int ZipReadSize = 4096;
    private const int UnzipReadSize = 2048;
    private const string StagingSuffix = ".unzipping-";

    /// <summary>The largest uncompressed total an archive may unpack to.</summary>
    public static long MaxUncompressedBytes = 1L << 30;

    public static void ZipEachFile(string sourceFolder, string targetFolder)
    {
        try
        {
            Directory.CreateDirectory(targetFolder);
            foreach (var file in Directory.GetFiles(sourceFolder))
            {
                if (IsExcluded(file))
                    continue;
                var name = Path.GetFileName(file);
                var extension = Path.GetExtension(file);
                var archiveName = extension.Length == 0 ? name + ArchiveExtension : name.Replace(extension, ArchiveExtension, StringComparison.Ordinal);
                using var archive = ZipFile.Open(Path.Combine(targetFolder, archiveName), ZipArchiveMode.Create);
                AddEntry(archive, file, name);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Zipping each file failed: " + e.Message);
        }
    }

    public static void ZipFolder(string folder, string zipPath) => ZipFiles(folder, Directory.GetFiles(folder), zipPath);

    public static void ZipOneFile(string baseFolder, string file, string zipPath) => ZipFiles(baseFolder, [file], zipPath);

    /// <summary>One entry per file, named relative to the base folder with forward slashes.</summary>
    public static void ZipFiles(string baseFolder, IEnumerable<string> files, string zipPath)
    {
        try
        {
            using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
            foreach (var file in files)
            {
                if (IsExcluded(file))
                    continue;
                AddEntry(archive, file, Path.GetRelativePath(baseFolder, file).Replace('\\', '/'));
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Zipping files failed: " + e.Message);
        }
    }

    public static bool UnzipBytes(byte[] bytes, string targetFolder)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Unzip(stream, targetFolder);
    }

    public static bool UnzipFile(string zipPath, string targetFolder)
    {
        try
        {
            using var stream = File.OpenRead(zipPath);
            return Unzip(stream, targetFolder);
        }
        catch (Exception e)
        {
            EngineLog.Error("Unzipping " + zipPath + " failed: " + e.Message);
            return true;
        }
    }

    /// <summary>Unzips every archive of the folder in turn, stopping after the first that stops early.</summary>
    public static bool UnzipFolder(string folder, string targetFolder)
    {
        var archives = Directory.GetFiles(folder, SearchPattern);
        bool stopped = false;
        foreach (var archive in archives)
        {
            stopped = UnzipFile(archive, targetFolder);
            if (stopped)
                break;
        }
        return stopped;
    }

    /// <summary>True when the extraction stopped early (low disk space, a refused archive or an
    /// error); false when every entry was extracted.</summary>
    public static bool Unzip(Stream stream, string targetFolder)
    {
        // Only a shortage the machine reports stops it; an unknown free space (-1) does not.
        if (App.Device.FreeDiskBytes(targetFolder) is >= 0 and < MinFreeDiskBytes)
            return true;
        string? staging = null;
        try
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var target = LuaFileAccess.Resolve(Path.GetFullPath(targetFolder)) ?? throw new IOException("'" + targetFolder + "' goes through too many symbolic links");
            var outputs = PlanOutputs(archive, target);
            // Beside the target, so moving an entry into place is a rename on the same disk.
            staging = Path.Combine(Path.GetDirectoryName(target) ?? target, "." + Path.GetFileName(target) + StagingSuffix + Guid.NewGuid().ToString("N"));
            var staged = new string[outputs.Length];
            for (int i = 0; i < outputs.Length; i++)
            {
                staged[i] = Path.Combine(staging, Path.GetRelativePath(target, outputs[i]));
                Extract(archive.Entries[i], staged[i]);
            }
            Directory.CreateDirectory(target);
            for (int i = 0; i < outputs.Length; i++)
                MoveIntoPlace(archive.Entries[i], staged[i], outputs[i]);
            return false;
        }
        catch (Exception e)
        {
            EngineLog.Error("Unzipping failed: " + e.Message);
            return true;
        }
        finally
        {
            if (staging is not null)
                DeleteStaging(staging);
        }
    }

    private static void MoveIntoPlace(ZipArchiveEntry entry, string staged, string output)
    {
        if (IsFolderEntry(entry))
        {
            Directory.CreateDirectory(output);
            return;
        }
        // The same name twice in one archive: the later entry already replaced the earlier one when staged.
        if (!File.Exists(staged))
            return;
        var folder = Path.GetDirectoryName(output);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.Move(staged, output, overwrite: true);
    }

    private static void DeleteStaging(string staging)
    {
        try
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The unzip staging folder " + staging + " could not be removed: " + e.Message);
        }
    }

    private static bool IsFolderEntry(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    // Every output path, judged where it really leads (links in the target followed), and the
    // declared total, before the first byte is written.
    private static string[] PlanOutputs(ZipArchive archive, string target)
    {
        var inside = new LuaFileAccess([target], []);
        var outputs = new string[archive.Entries.Count];
        long total = 0;
        for (int i = 0; i < outputs.Length; i++)
        {
            var entry = archive.Entries[i];
            var name = entry.FullName.Replace('\\', '/');
            if (name.StartsWith('/') || (name.Length > 1 && name[1] == ':'))
                throw new InvalidDataException("the entry '" + entry.FullName + "' has an absolute path");
            outputs[i] = inside.Check(target + "/" + name, write: true, out _)
                ?? throw new InvalidDataException("the entry '" + entry.FullName + "' lies outside the target folder");
            total += entry.Length;
            if (total > MaxUncompressedBytes)
                throw new InvalidDataException("the archive unpacks to more than " + MaxUncompressedBytes + " bytes");
        }
        return outputs;
    }

    private static void Extract(ZipArchiveEntry entry, string output)
    {
        var folder = Path.GetDirectoryName(output);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (IsFolderEntry(entry))
            return;
        if (File.Exists(output))
            File.Delete(output);
        try
        {
            using var source = entry.Open();
            using var file = File.Create(output);
            var buffer = new byte[UnzipReadSize];
            var crc = new Crc32();
            long written = 0;
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                // A header that understates the size must not get past the limit either.
                if (written > entry.Length || written > MaxUncompressedBytes)
                    throw new InvalidDataException("the entry '" + entry.FullName + "' holds more than its header says");
                crc.Append(buffer.AsSpan(0, read));
                file.Write(buffer, 0, read);
            }
            // The reader stops at the header's size without a word, and damaged data may inflate cleanly:
            // only the checksum tells a cut or damaged entry from a whole one.
            if (written != entry.Length || crc.Value != entry.Crc32)
                throw new InvalidDataException("the entry '" + entry.FullName + "' is damaged (its size or checksum differs from its header)");
        }
        catch
        {
            File.Delete(output);
            throw;
        }
    }

    private static void AddEntry(ZipArchive archive, string file, string entryName)
    {
        var entry = archive.CreateEntry(entryName, CompressionLevel.SmallestSize);
        entry.LastWriteTime = DateTimeOffset.Now;
        using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ZipReadSize);
        using var target = entry.Open();
        var buffer = new byte[ZipReadSize];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            target.Write(buffer, 0, read);
    }

    private static bool IsExcluded(string path) =>
        path.Contains(ExcludedText1, StringComparison.Ordinal) || path.Contains(ExcludedText2, StringComparison.Ordinal);
}
