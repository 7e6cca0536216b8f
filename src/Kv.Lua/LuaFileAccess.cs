namespace Kv.Lua;

/// <summary>Which files the scripts' file functions may use: anything inside a read-write folder,
/// and for reading also anything inside a read-only folder. A path is judged where it really
/// leads (relative paths against the current folder, "." and ".." and symbolic links resolved),
/// and that resolved path is the one the library function then opens.</summary>
public sealed class LuaFileAccess
{
    /// <summary>As the kernel's own limit on links followed in one lookup.</summary>
    private const int MaxLinkHops = 40;

    private readonly string[] readWriteFolders;
    private readonly string[] readOnlyFolders;

    public LuaFileAccess(IEnumerable<string> readWriteFolders, IEnumerable<string> readOnlyFolders, string? temporaryFolder = null)
    {
        this.readWriteFolders = readWriteFolders.ToArray();
        this.readOnlyFolders = readOnlyFolders.ToArray();
        TemporaryFolder = temporaryFolder;
    }

    /// <summary>No file at all: what a state allows until its host names the folders.</summary>
    public static LuaFileAccess None { get; } = new([], []);

    public IReadOnlyList<string> ReadWriteFolders => readWriteFolders;

    public IReadOnlyList<string> ReadOnlyFolders => readOnlyFolders;

    /// <summary>Where <c>os.tmpname</c> makes its files (a read-write folder, or none).</summary>
    public string? TemporaryFolder { get; }

    /// <summary>The resolved path to open, or null with the refusal text, which names the path.
    /// Writing (creating, changing, removing or renaming) needs a place strictly inside a
    /// read-write folder; reading also allows a folder itself.</summary>
    public string? Check(string path, bool write, out string refusal)
    {
        refusal = string.Empty;
        if (path.Length == 0 || path.Contains('\0'))
        {
            refusal = $"'{path.Replace("\0", "\\0", StringComparison.Ordinal)}' is not a file path";
            return null;
        }
        var real = Resolve(path);
        if (real is null)
        {
            refusal = $"'{path}' goes through too many symbolic links";
            return null;
        }
        if (IsInsideAny(real, readWriteFolders, allowFolderItself: !write)
            || (!write && IsInsideAny(real, readOnlyFolders, allowFolderItself: true)))
            return real;
        var shown = real == path ? $"'{path}'" : $"'{path}' (that is '{real}')";
        refusal = write && IsInsideAny(real, readOnlyFolders, allowFolderItself: true)
            ? shown + " is read-only for scripts"
            : shown + " is outside the folders scripts may " + (write ? "write" : "read");
        return null;
    }

    /// <summary>The absolute path with every symbolic link, "." and ".." resolved component by
    /// component, as the kernel would follow it (components that do not exist are kept as they
    /// are); null on a loop of links.</summary>
    public static string? Resolve(string path)
    {
        var absolute = Path.IsPathRooted(path) ? path : Environment.CurrentDirectory + "/" + path;
        var pending = new Stack<string>();
        PushComponents(pending, absolute);
        var current = "/";
        int hops = 0;
        while (pending.TryPop(out var part))
        {
            if (part.Length == 0 || part == ".")
                continue;
            if (part == "..")
            {
                current = Parent(current);
                continue;
            }
            var next = current.Length == 1 ? "/" + part : current + "/" + part;
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
                return null;
            if (target.StartsWith('/'))
                current = "/";
            PushComponents(pending, target);
        }
        return current;
    }

    private static void PushComponents(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }

    private static string Parent(string path)
    {
        int cut = path.LastIndexOf('/');
        return cut <= 0 ? "/" : path[..cut];
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A place that cannot be looked at cannot be opened through either.
            return null;
        }
    }

    private static bool IsInsideAny(string real, string[] folders, bool allowFolderItself)
    {
        foreach (var folder in folders)
        {
            var root = Resolve(folder);
            if (root is null)
                continue;
            if (allowFolderItself && real == root)
                return true;
            var prefix = root.Length == 1 ? root : root + "/";
            if (real.Length > prefix.Length && real.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
