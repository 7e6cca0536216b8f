/*
 * Tests ZipUtil both ways against the system's zip and unzip programs, which must be installed,
 * and against archives built or damaged in memory. UnzipFile and UnzipBytes return true on failure
 * and false on success, so the assertions read the opposite way from what one might expect.
 * Archive builds the input, SetLastEntrySize and DamageLastEntry spoil it, and Snapshot shows
 * whether the target changed. Everything lives under one temporary root, which Dispose deletes
 * after restoring the static size limit.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class ZipUtilTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-zip-").FullName;
    private readonly long savedLimit = ZipUtil.MaxUncompressedBytes;

    public ZipUtilTests()
    {
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
    }

    public void Dispose()
    {
        ZipUtil.MaxUncompressedBytes = savedLimit;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Our_archives_unpack_with_the_system_unzip_and_its_archives_with_ours()
    {
        var source = Folder("source");
        File.WriteAllText(Path.Combine(source, "a.txt"), "first file\n");
        // 70,000 bytes of a pattern that repeats every 256, so the entry compresses well and the
        // listing below can show the deflate method.
        File.WriteAllBytes(Path.Combine(source, "b.bin"), Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray());
        File.WriteAllText(Path.Combine(source, "skip.meta"), "not packed");
        var ours = Path.Combine(root, "ours.zip");
        ZipUtil.ZipFolder(source, ours);

        var byTool = Folder("by-tool");
        Tool("unzip", "-q", ours, "-d", byTool);
        // skip.meta must be missing: ZipFolder leaves such files out.
        Assert.Equal(["a.txt", "b.bin"], Directory.GetFiles(byTool).Select(Path.GetFileName).Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "b.bin")), File.ReadAllBytes(Path.Combine(byTool, "b.bin")));
        Assert.Contains("Defl", Tool("unzip", "-v", ours));

        // The tool's archive with a sub-folder, unpacked over an existing file, which it replaces.
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "sub", "c.txt"), "nested");
        var theirs = Path.Combine(root, "theirs.zip");
        // Run inside the source folder so that the entry names are relative, "a.txt" and
        // "sub/c.txt".
        Tool("zip", ["-q", "-r", theirs, "a.txt", "sub"], source);
        var byUs = Folder("by-us");
        // Longer than the new content on purpose: overwriting without shortening the file would
        // leave its tail behind.
        File.WriteAllText(Path.Combine(byUs, "a.txt"), "stale and longer than the new content");
        Assert.False(ZipUtil.UnzipFile(theirs, byUs));
        Assert.Equal("first file\n", File.ReadAllText(Path.Combine(byUs, "a.txt")));
        Assert.Equal("nested", File.ReadAllText(Path.Combine(byUs, "sub", "c.txt")));
    }

    [Fact]
    public void Each_file_gets_its_own_archive_and_one_file_keeps_its_relative_name()
    {
        var source = Folder("each");
        File.WriteAllText(Path.Combine(source, "one.log"), "1");
        File.WriteAllText(Path.Combine(source, "two.log"), "22");
        // Only a path, not a folder yet: ZipEachFile has to create it.
        var target = Path.Combine(root, "each-out");
        ZipUtil.ZipEachFile(source, target);
        Assert.Equal(["one.zip", "two.zip"], Directory.GetFiles(target).Select(Path.GetFileName).Order());
        Assert.Equal("22", Tool("unzip", "-p", Path.Combine(target, "two.zip")));

        Directory.CreateDirectory(Path.Combine(source, "deep"));
        File.WriteAllText(Path.Combine(source, "deep", "x.txt"), "x");
        var single = Path.Combine(root, "single.zip");
        // The first argument is the base from which the entry name is taken, giving "deep/x.txt"
        // and not just "x.txt".
        ZipUtil.ZipOneFile(source, Path.Combine(source, "deep", "x.txt"), single);
        Assert.Contains("deep/x.txt", Tool("unzip", "-l", single));
    }

    public static TheoryData<string> MaliciousArchives => new() { "parent path", "absolute path", "nested parent path", "link out", "huge ratio" };

    [Theory]
    [MemberData(nameof(MaliciousArchives))]
    public void A_malicious_archive_is_refused_before_anything_is_written(string kind)
    {
        var target = Folder("target");
        var outside = Folder("outside");
        // 8 MiB, against the 64 MiB of zeros in the last case, which compress to very little. The
        // archive's own size therefore says nothing about what it unpacks to.
        ZipUtil.MaxUncompressedBytes = 8L << 20;
        // The archives built here begin with a good entry, so finding no file in the target proves
        // that the check ran before the first write. "a/b/../../../escaped.txt" goes two folders
        // down and three up, and so lands beside the target, just as "../escaped.txt" does.
        var bytes = kind switch
        {
            "parent path" => Archive(("fine.txt", Text("ok")), ("../escaped.txt", Text("out"))),
            "absolute path" => Archive(("fine.txt", Text("ok")), (Path.Combine(outside, "abs.txt"), Text("out"))),
            "nested parent path" => Archive(("fine.txt", Text("ok")), ("a/b/../../../escaped.txt", Text("out"))),
            "link out" => LinkOut(target, outside),
            _ => Archive(("fine.txt", Text("ok")), ("zeros.bin", new byte[64 << 20])),
        };
        Assert.True(ZipUtil.UnzipBytes(bytes, target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        // Counts files only, because in the "link out" case the link itself is already an entry of
        // the target.
        Assert.Empty(Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(root, "escaped.txt")));
    }

    /// <summary>Good entries first (one replacing a file of the target), then one that fails: refused on its path,
    /// or found bad only while it is written (more data than its header says, damaged data).</summary>
    [Theory]
    [InlineData("path escaping the target", true)]
    [InlineData("size understated", true)]
    [InlineData("damaged data", true)]
    [InlineData("size understated", false)]
    public void An_extraction_that_fails_midway_leaves_the_target_as_it_was(string failure, bool targetExists)
    {
        // A parent folder for each case, so that anything left beside the target, such as a
        // working folder, can be seen.
        var parent = Folder("failing-" + failure.Replace(' ', '-') + "-" + targetExists);
        var target = Path.Combine(parent, "target");
        if (targetExists)
        {
            Directory.CreateDirectory(Path.Combine(target, "sub"));
            File.WriteAllText(Path.Combine(target, "a.txt"), "old");
            File.WriteAllText(Path.Combine(target, "sub", "mine.txt"), "mine");
        }
        var before = Snapshot(target);
        // The hexadecimal numbers 0 to 3999 run together, 11,728 bytes in all. That is far more
        // than the 100 the altered header will claim, and varied enough that the compressed data
        // extends past the bytes DamageLastEntry changes.
        var bad = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => i.ToString("x", System.Globalization.CultureInfo.InvariantCulture))));
        // The bad entry comes last, so the good ones are dealt with first and their effects must
        // be undone or held back. The escaping name goes one folder down and two up, to a file
        // beside the target.
        var bytes = Archive(("a.txt", Text("new")), ("sub/b.txt", Text("b")), ("empty/", []),
            (failure == "path escaping the target" ? "sub/../../escaped.txt" : "z.txt", bad));
        if (failure == "size understated") SetLastEntrySize(bytes, 100);
        else if (failure == "damaged data") DamageLastEntry(bytes);
        var zip = Path.Combine(root, "failing.zip");
        File.WriteAllBytes(zip, bytes);

        Assert.True(ZipUtil.UnzipFile(zip, target));
        Assert.Equal(before, Snapshot(target));
        // Needed besides the snapshots, which are equally empty for a missing folder and for an
        // empty one.
        Assert.Equal(targetExists, Directory.Exists(target));
        Assert.Equal(targetExists ? ["target"] : [], Directory.EnumerateFileSystemEntries(parent).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(parent, "escaped.txt")));

        // The same archive whole goes in, over what the target held, and leaves nothing beside it.
        File.WriteAllBytes(zip, Archive(("a.txt", Text("new")), ("sub/b.txt", Text("b")), ("empty/", []), ("z.txt", bad)));
        Assert.False(ZipUtil.UnzipFile(zip, target));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(target, "z.txt")));
        Assert.True(Directory.Exists(Path.Combine(target, "empty")));
        // mine.txt is not in the archive and must survive: a successful extraction adds to the
        // target and does not replace it as a whole.
        Assert.Equal(targetExists ? "mine" : null, targetExists ? File.ReadAllText(Path.Combine(target, "sub", "mine.txt")) : null);
        Assert.Equal(["target"], Directory.EnumerateFileSystemEntries(parent).Select(Path.GetFileName));
    }

    /// <summary>Every folder and file under the path with its content, in a stable order.</summary>
    private static List<string> Snapshot(string folder) =>
        !Directory.Exists(folder)
            ? []
            : Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(path => Path.GetRelativePath(folder, path) + (File.Exists(path) ? "=" + File.ReadAllText(path) : "/")).ToList();

    // Zip layout: local headers (signature 0x04034b50, uncompressed size at 22, name length at 26, extra length
    // at 28, data after 30 + both) and central headers (0x02014b50, uncompressed size at 24).
    private static int LastSignature(byte[] bytes, uint signature)
    {
        for (int i = bytes.Length - 4; i >= 0; i--)
            if (BitConverter.ToUInt32(bytes, i) == signature)
                return i;
        throw new InvalidDataException("no zip header found");
    }

    /// <summary>
    /// Changes the size in both the local and the central header, so the two agree and only the
    /// data itself contradicts them.
    /// </summary>
    private static void SetLastEntrySize(byte[] bytes, uint size)
    {
        BitConverter.TryWriteBytes(bytes.AsSpan(LastSignature(bytes, 0x04034b50) + 22), size);
        BitConverter.TryWriteBytes(bytes.AsSpan(LastSignature(bytes, 0x02014b50) + 24), size);
    }

    private static void DamageLastEntry(byte[] bytes)
    {
        int header = LastSignature(bytes, 0x04034b50);
        // Name and extra field vary in length, so the start of the data has to be computed. For
        // "z.txt" with no extra field it is header + 30 + 5.
        int data = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
        // Changes 32 bytes, beginning 8 into the compressed data. XOR with a nonzero value alters
        // each of them, while headers and sizes stay as they were.
        for (int i = data + 8; i < data + 40; i++)
            bytes[i] ^= 0x5a;
    }

    [Fact]
    public void Nothing_is_extracted_with_less_than_100_MiB_free()
    {
        var target = Folder("low-disk");
        var saved = App.Device.FreeDiskBytes;
        // Reports one byte less than the minimum for whatever path is asked. The function is
        // shared state, so the finally block puts the saved one back.
        App.Device.FreeDiskBytes = static _ => ZipUtil.MinFreeDiskBytes - 1;
        try
        {
            Assert.True(ZipUtil.UnzipBytes(Archive(("a.txt", Text("a"))), target));
        }
        finally
        {
            App.Device.FreeDiskBytes = saved;
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        // The same archive and target now succeed, which shows that the free space alone caused
        // the refusal.
        Assert.False(ZipUtil.UnzipBytes(Archive(("a.txt", Text("a"))), target));
        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "a.txt")));
    }

    /// <summary>
    /// Puts the link into the target before extraction. The entry name has no parent step and is
    /// not absolute, so it can be refused only by looking at what "link" is on disk.
    /// </summary>
    private static byte[] LinkOut(string target, string outside)
    {
        Directory.CreateSymbolicLink(Path.Combine(target, "link"), outside);
        return Archive(("link/planted.txt", Text("out")));
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Entries are written in the order given, which the tests rely on. A name ending in a slash
    /// with no data makes a folder entry.
    /// </summary>
    private static byte[] Archive(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The closing part of a zip is written when the ZipArchive is disposed, so this block must
        // end before ToArray. leaveOpen keeps the memory stream usable until then.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each round, because in Create mode only one entry may be
                // open for writing at a time.
                using var stream = archive.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    private static string Tool(string file, params string[] args) => Tool(file, args, null);

    /// <summary>
    /// Runs a program and returns its standard output; a nonzero exit code fails the test with the
    /// error output in the message. Arguments go in through ArgumentList, so paths with spaces need
    /// no quoting. A null workingFolder means the current folder.
    /// </summary>
    private static string Tool(string file, string[] args, string? workingFolder)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingFolder ?? "" };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Read before waiting for the exit, since a program whose output pipe is full would block
        // and never end.
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), file + " did not finish");
        Assert.True(process.ExitCode == 0, file + " failed: " + error);
        return output;
    }
}
