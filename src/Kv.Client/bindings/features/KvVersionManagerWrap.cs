using Kv.Client.Update;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>Group downloads, asset loading and the download-data file for the scripts; every
/// function is static. The group, asset and download-data members join the list as the manager
/// gains them.</summary>
[LuaWrapper(typeof(KvVersionManager), LuaName = "KvVersionManager", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["LoadBytesAsset", "Instance"])]
public static partial class KvVersionManagerWrap { }
