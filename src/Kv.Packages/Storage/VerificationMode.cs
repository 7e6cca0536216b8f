namespace Kv.Packages.Storage;

/// <summary>How a bundle already on disk is checked before it counts as downloaded.</summary>
public enum VerificationMode
{
    /// <summary>The file size must match the catalogue.</summary>
    Size,

    /// <summary>The file's SHA-256 must match the catalogue.</summary>
    Hash,
}
