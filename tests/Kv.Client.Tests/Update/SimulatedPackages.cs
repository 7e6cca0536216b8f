using Kv.Client.Update;
using Kv.Packages;
using Kv.Packages.Storage;

namespace Kv.Client.Tests.Update;

/// <summary>A package manager that reads its assets straight from a folder, opened and handed to the version
/// manager, as the tests of asset loading use it.</summary>
internal static class SimulatedPackages
{
    public static PackageManager Open(string downloads, string assets)
    {
        var packages = new PackageManager(new PackageSettings { DataFolder = downloads, SimulationMode = true, SimulationFolder = assets });
        var init = packages.Initialize(VerificationMode.Hash);
        while (!init.IsDone)
        {
            packages.Update();
            Thread.Sleep(1);
        }
        KvVersionManager.Packages = packages;
        return packages;
    }
}
