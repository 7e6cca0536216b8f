namespace Kv.Packages;

/// <summary>A failure of the package manager: a bad catalogue, an asset that cannot be loaded, a refused path.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message) : base(message) { }
    public PackageException(string message, Exception inner) : base(message, inner) { }
}
