using Kv.Packages.Catalogue;

namespace Kv.Packages.Storage;

/// <summary>A server catalogue that changes bundles on disk: it becomes the catalogue only once those
/// bundles are staged and checked.</summary>
internal sealed record PendingUpdate(PackageCatalogue Catalogue, byte[] Json, IReadOnlyList<BundleInfo> Changes);
