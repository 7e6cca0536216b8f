/*
 * Checks the hand-ordered type list of the shared game library against the assembly itself, and
 * counts how many types the keep-alive component touches. The first test uses reflection to find
 * the public types in the library's namespaces, compares them with the registry in both
 * directions, then checks the order. The second attaches components to scene objects on a freshly
 * reset engine and reads a static counter. A public type added to those namespaces must therefore
 * also be added to the registry, the order below and the totals.
 */
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters here because
/// the engine loop and the touch counter are static.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TypeRegistryTests
{
    // The order after the sections and their base.
    private static readonly string[] LibraryOrder =
    [
        "BaseGameSaveManager", "SavedGameData", "SavedPlayerData", "SavedType", "CollectionExtensions", "NumberExtension",
        "RectTransformExtension", "BaseGameManager`1", "IReset", "BaseGame`2", "BaseGameLogic`1", "BasePlayerGameInfo",
        "GamePlayInfo", "AnimationTool", "CollectionHelper", "ColorHelper", "DataManager", "DataTimer", "DataTimerManager",
        "FileHelper", "MathHelper", "PathHelper", "RandomHelper", "StringHelper", "VectorHelper", "BasePanelAnimation",
        "BasePopupUI", "CloseWithAlphaUI", "LayoutTool", "PanelAnimation", "PanelTransparency", "ScreenSizeManager",
    ];

    /// <summary>
    /// These public types sit in the scanned namespace but are not registry entries, so they are
    /// taken out before the comparison.
    /// </summary>
    private static readonly HashSet<Type> RegistryItself =
        [typeof(SharedGameCoreAllTypes), typeof(SharedGameCoreKeepAlive), typeof(SharedGameCoreKeepAliveBehaviour)];

    [Fact]
    public void The_registry_lists_every_type_of_the_library_once_in_its_order()
    {
        var library = typeof(SharedGameCoreAllTypes).Assembly.GetExportedTypes()
            .Where(t => t.Namespace is { } ns && (ns == "Kv.Client.SharedGame" || ns.StartsWith("Kv.Client.SharedGame.", StringComparison.Ordinal)))
            .Where(t => !typeof(Delegate).IsAssignableFrom(t) && !RegistryItself.Contains(t))
            .ToHashSet();
        var all = SharedGameCoreAllTypes.All;
        // Except works on sets and would hide a duplicate, so repeats are checked first.
        Assert.Equal(all.Length, all.Distinct().Count());
        var missing = library.Except(all).Select(t => t.FullName).Order().ToList();
        Assert.True(missing.Count == 0, "types of the library missing from the registry: " + string.Join(", ", missing));
        Assert.Empty(all.Except(library));
        Assert.DoesNotContain(all, t => typeof(Delegate).IsAssignableFrom(t));

        // The layout is 140 sections at indexes 0 to 139, their base at 140, then the 32 names of
        // LibraryOrder: 173 in all.
        Assert.Equal(Enumerable.Range(1, 140).Select(n => $"GameSection{n:000}"), all.Take(140).Select(t => t.Name));
        Assert.Equal(typeof(SettingsSectionBase), all[140]);
        Assert.Equal(173, all.Length);
        Assert.Equal(LibraryOrder, all.Skip(141).Select(t => t.Name));
        // Name is the same for an open and a closed generic, "BaseGame`2" for both, so the order
        // check can't tell them apart.
        Assert.True(all[141..].Where(t => t.IsGenericType).All(t => t.IsGenericTypeDefinition));
    }

    [Fact]
    public void Each_keep_alive_component_touches_the_core_types_and_the_whole_list_once()
    {
        EngineLoop.Reset(new ManualClock());
        try
        {
            // The counter is static and may already be above zero, so only differences from this
            // value are compared.
            long before = SharedGameCoreKeepAlive.TouchedDescriptors;
            new SceneObject("keep").AddComponent<SharedGameCoreKeepAliveBehaviour>();
            long one = SharedGameCoreKeepAlive.TouchedDescriptors - before;
            // Nine core types plus the 173 in the list. No frame is stepped, so the touching
            // happens while the component is being added.
            Assert.Equal(9 + 173, one);
            new SceneObject("keep2").AddComponent<SharedGameCoreKeepAliveBehaviour>();
            Assert.Equal(2 * one, SharedGameCoreKeepAlive.TouchedDescriptors - before);
        }
        finally
        {
            // Runs even after a failed assertion, so later tests don't inherit this clock and
            // scene.
            EngineLoop.Reset();
        }
    }
}
