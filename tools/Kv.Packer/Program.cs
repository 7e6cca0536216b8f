/*
 * Runs the packer from the command line: reads the options, calls ContentPacker.Pack once, then
 * prints a tab-separated line for each bundle and the content version. The exit code is 0 for
 * success or help, 1 for the packing failures caught below and 2 for an unknown argument or a
 * missing folder option.
 */
using Kv.Packer;

// Kv.Packer --content DIR --out DIR [--base-url URL] [--protoc PATH]
string? content = null, output = null, baseUrl = "", protoc = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so it isn't read as an option: for "--out dist" at 0,
    // i becomes 1 and the loop goes on at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--out": output = Next(); break;
        case "--base-url": baseUrl = Next(); break;
        case "--protoc": protoc = Next(); break;
        case "-h" or "--help":
            Console.WriteLine("usage: Kv.Packer --content DIR --out DIR [--base-url URL] [--protoc PATH]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            return 2;
    }
}
if (content is null || output is null)
{
    Console.Error.WriteLine("usage: Kv.Packer --content DIR --out DIR [--base-url URL] [--protoc PATH]");
    return 2;
}
try
{
    var result = ContentPacker.Pack(content, output, baseUrl, protoc);
    foreach (var bundle in result.Catalogue.Bundles)
        Console.WriteLine($"{bundle.Name}\t{bundle.Group}\t{bundle.Size}\t{bundle.Assets.Count} assets");
    Console.WriteLine($"content version {result.Catalogue.ContentVersion} -> {Path.GetFullPath(output)}");
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or Kv.Packages.PackageException or IOException)
{
    Console.Error.WriteLine("packing failed: " + e.Message);
    return 1;
}
