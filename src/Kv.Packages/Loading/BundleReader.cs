/*
 * Opens a bundle's zip on its first read and keeps it by bundle name, so later reads go straight
 * to the entry. One lock guards the table of open archives; another, on each archive record,
 * covers reading and disposal, because a ZipArchive's entries share one stream. Where both are
 * held, the table lock is taken first.
 */
using System.IO.Compression;
using Kv.Packages.Catalogue;

namespace Kv.Packages.Loading;

/// <summary>Reads asset bytes out of verified bundle files. Archives stay open once used, so repeated loads
/// cost one entry lookup and one inflate. Thread-safe: each archive is used under its own lock.</summary>
internal sealed class BundleReader : IDisposable
{
    private readonly object sync = new();
    private readonly Dictionary<string, OpenBundle> open = new(StringComparer.Ordinal);

    public byte[] Read(BundleInfo bundle, string bundlePath, string assetPath)
    {
        var archive = Open(bundle, bundlePath);
        lock (archive)
        {
            var entry = archive.Archive.GetEntry(assetPath)
                ?? throw new PackageException($"bundle '{bundle.Name}' does not hold '{assetPath}'");
            // The unpacked size is a long, but an array length must fit an int.
            if (entry.Length > int.MaxValue) throw new PackageException($"asset '{assetPath}' is too large");
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            // Throws if the data ends before the stated length, so a truncated asset is never
            // returned.
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>Closes the archive of a bundle, before its file is replaced or deleted.</summary>
    public void Close(string bundleName)
    {
        OpenBundle? archive;
        lock (sync)
        {
            if (!open.Remove(bundleName, out archive)) return;
        }
        // Done outside the table lock, so waiting for a running read does not block other bundles.
        lock (archive) archive.Archive.Dispose();
    }

    public void Dispose()
    {
        List<OpenBundle> all;
        lock (sync)
        {
            // Copied because Clear would empty the live Values view too.
            all = open.Values.ToList();
            open.Clear();
        }
        foreach (var archive in all)
        {
            lock (archive) archive.Archive.Dispose();
        }
    }

    private OpenBundle Open(BundleInfo bundle, string bundlePath)
    {
        lock (sync)
        {
            if (open.TryGetValue(bundle.Name, out var existing))
            {
                // The same name with a different hash means other content, so the old archive is
                // dropped and the path opened anew.
                if (existing.Hash == bundle.Hash) return existing;
                open.Remove(bundle.Name);
                lock (existing) existing.Archive.Dispose();
            }
            try
            {
                // FileShare.Delete lets the file be deleted or renamed while it is open here.
                var stream = new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 14);
                var archive = new OpenBundle(bundle.Hash, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
                open[bundle.Name] = archive;
                return archive;
            }
            catch (InvalidDataException e)
            {
                throw new PackageException($"bundle '{bundle.Name}' is not a valid zip file", e);
            }
        }
    }

    private sealed record OpenBundle(string Hash, ZipArchive Archive);
}
