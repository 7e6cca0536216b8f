using System.Text;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Lua;
using Kv.Packages;
using Kv.Packages.Loading;

namespace Kv.Client.Core.Application;

/// <summary>Resolves script names through ordered search patterns against the asset packages'
/// catalogue and reads the script bytes from the packages as text assets. Nothing is cached.</summary>
public sealed class LuaFileLoader : ILuaScriptSource
{
    /// <summary>Stands for the script name in a search pattern (the runtime builds patterns with it).</summary>
    public const string Placeholder = LuaState.SearchPlaceholder;

    /// <summary>The script extension (4 characters).</summary>
    public const string Extension = LuaState.ScriptExtension;

    private const string NotFoundOpening = "Lua script '";
    private const string NotFoundClosing = "' was not found; tried:";
    private const string PathSeparator = "\n\t";
    private const string LineStart = "\n\tno file '";
    private const string ReportFirst = "' in the packages";
    private const string ReportSecond = " (no folder part)";
    private const string ReportThird = " (folder ";
    private const string ReportFourth = ")";

    private static LuaFileLoader? instance;
    private readonly List<string> searchPatterns = new();

    public static LuaFileLoader Instance => instance ??= new LuaFileLoader();

    /// <summary>The package manager scripts are read from; by default the version manager's.</summary>
    public static Func<PackageManager?> PackageSource { get; set; } = static () => KvVersionManager.Packages;

    public IReadOnlyList<string> SearchPatterns => searchPatterns;

    public bool AddSearchPath(string pattern, bool front)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (searchPatterns.Contains(pattern))
            return false;
        if (front)
            searchPatterns.Insert(0, pattern);
        else
            searchPatterns.Add(pattern);
        return true;
    }

    public bool RemoveSearchPath(string pattern) => pattern is not null && searchPatterns.Remove(pattern);

    /// <summary>The first candidate the catalogue lists; the empty text for an empty name; none (with
    /// one error line listing every tried path) when no pattern resolves.</summary>
    public string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        name = CutExtension(name);
        var packages = PackageSource();
        foreach (var pattern in searchPatterns)
        {
            var candidate = pattern.Replace(Placeholder, name, StringComparison.Ordinal);
            if (packages is not null && packages.Contains(candidate))
                return candidate;
        }
        var line = new StringBuilder(NotFoundOpening).Append(name).Append(NotFoundClosing);
        foreach (var pattern in searchPatterns)
            line.Append(PathSeparator).Append(pattern.Replace(Placeholder, name, StringComparison.Ordinal));
        EngineLog.Error(line.ToString());
        return null;
    }

    /// <summary>The script's raw bytes, or none when it does not resolve, does not load or is no text asset.</summary>
    public byte[]? ReadFile(string name) => ReadFile(name, out _);

    /// <summary>As <see cref="ReadFile(string)"/>, with the package path the script was read from.</summary>
    public byte[]? ReadFile(string name, out string? path)
    {
        path = FindFile(name);
        if (string.IsNullOrEmpty(path))
            return null;
        var packages = PackageSource();
        if (packages is null)
            return null;
        AssetHandle handle;
        try
        {
            handle = packages.Load<TextAsset>(path);
        }
        catch (PackageException)
        {
            return null;
        }
        try
        {
            return handle.Asset is TextAsset text ? text.Bytes : null;
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>The text the runtime appends to its message about a script it could not load.</summary>
    public string? FindFileError(string name)
    {
        try
        {
            if (Path.IsPathRooted(name))
                return name;
            name = CutExtension(name);
            var buffer = new StringBuilder(512);
            foreach (var pattern in searchPatterns)
                buffer.Append(LineStart).Append(pattern).Append('\'');
            buffer.Replace(Placeholder, name);
            int cut = name.LastIndexOf('/');
            if (cut < 1)
            {
                buffer.Append(LineStart).Append(name).Append(ReportFirst).Append(ReportSecond);
            }
            else
            {
                buffer.Append(LineStart).Append(name, cut + 1, name.Length - cut - 1).Append(ReportFirst).Append(ReportThird)
                    .Append(name[..cut].Replace('/', '_')).Append(ReportFourth);
            }
            return buffer.ToString();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Called when the Lua state is disposed: forgets the loader with its patterns, so the
    /// next use starts empty.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        searchPatterns.Clear();
    }

    /// <summary>Disposes the current loader, when there is one.</summary>
    public static void DisposeInstance() => instance?.Dispose();

    private static string CutExtension(string name) =>
        name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : name;
}
