namespace Kv.Packages.Catalogue;

/// <summary>Rules for the names that come from a catalogue or from scripts: asset paths are relative,
/// '/'-separated and never step out of their root; bundle names are plain file names.</summary>
public static class PackagePath
{
    public static bool IsValidAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name[0] == '.') return false;
        foreach (var c in name)
        {
            var ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Joins a relative path to a root folder and refuses any result outside it.</summary>
    public static string Combine(string root, string relative)
    {
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (full != fullRoot.TrimEnd(Path.DirectorySeparatorChar) && !full.StartsWith(prefix, StringComparison.Ordinal))
            throw new PackageException($"path '{relative}' leaves the folder '{root}'");
        return full;
    }

    /// <summary>The extension as the asset loaders see it: the text after the first dot of the file name, lower case.</summary>
    public static string ExtensionOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = name.IndexOf('.');
        return dot < 0 ? "" : name[(dot + 1)..].ToLowerInvariant();
    }

    /// <summary>The text after the last dot of the file name, lower case.</summary>
    public static string LastExtensionOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot <= slash ? "" : path[(dot + 1)..].ToLowerInvariant();
    }
}
