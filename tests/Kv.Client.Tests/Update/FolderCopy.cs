namespace Kv.Client.Tests.Update;

/// <summary>Copies a folder tree, for tests that change or kill over a copy of installed or served content.</summary>
internal static class FolderCopy
{
    /// <summary>Copies every folder and file under <paramref name="from"/> to <paramref name="to"/>; returns <paramref name="to"/>.</summary>
    public static string Tree(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }
}
