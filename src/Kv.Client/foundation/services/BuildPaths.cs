using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Places of the packaged data derived from the engine's product name.</summary>
public static class BuildPaths
{
    internal const string ProductFileSuffix = ".product";
    private const string BuildFileSuffix = ".build.json";

    // The app key of the supported-language file is made from the app name with the same pair.
    internal const string NameSpace = " ";
    internal const string NameSpaceReplacement = "_";

    /// <summary>The product name made safe as a folder name (spaces become underscores).</summary>
    public static string ProductFolderName() => App.ProductName.Replace(NameSpace, NameSpaceReplacement, StringComparison.Ordinal);

    /// <summary>The packaged build file read by the start-up.</summary>
    public static string PackagedBuildFileUri() => App.StreamingAssetsPath + "/" + ProductFolderName() + BuildFileSuffix;

    public static string ProductFileName() => ProductFolderName() + ProductFileSuffix;
}
