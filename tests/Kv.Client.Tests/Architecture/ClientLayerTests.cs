using Kv.Client.Core.Application;

namespace Kv.Client.Tests.Architecture;

/// <summary>
/// The client's layers point one way: the foundation (logging, constants, stored settings, file store,
/// utilities) names no other client namespace; each subsystem names only the foundation and the subsystems
/// before it in <see cref="Layers"/>; the app sits on top. Read from the compiled client, so a reference in a
/// method body counts as much as one in a signature. The database, tracking, telemetry and shared-game
/// libraries are projects of their own below the client: their project references hold their order.
/// </summary>
public sealed class ClientLayerTests
{
    // Lowest first. A namespace and its sub-namespaces belong to the layer.
    private static readonly (string Layer, string[] Namespaces)[] Layers =
    [
        ("foundation", ["Kv.Client.Core"]),
        ("net", ["Kv.Client.Net"]),
        ("sdk", ["Kv.Client.Sdk"]),
        ("ui", ["Kv.Client.Ui"]),
        ("update", ["Kv.Client.Update"]),
        ("minigames", ["Kv.Client.Minigames"]),
        ("bindings", ["Kv.Client.Bindings", "Kv.Lua.Generated"]),
        ("app", ["Kv.Client.Core.Application"]),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlySet<string>>> References =
        new(() => TypeReferenceReader.Read(typeof(KvPokerClient).Assembly.Location));

    [Fact]
    public void No_reference_runs_against_the_layer_order()
    {
        var against = new List<string>();
        foreach (var (type, used) in References.Value)
        {
            if (LayerOf(type) is not { } from)
                continue;
            foreach (var target in used)
            {
                if (LayerOf(target) is { } to && to.Rank > from.Rank)
                    against.Add($"{type} ({from.Name}) -> {target} ({to.Name})");
            }
        }
        against.Sort(StringComparer.Ordinal);
        Assert.True(against.Count == 0, "references against the layer order:\n" + string.Join("\n", against));
    }

    [Fact]
    public void Every_client_type_belongs_to_a_layer()
    {
        var unplaced = References.Value.Keys.Where(t => !IsCompilerMade(t) && LayerOf(t) is null).Order(StringComparer.Ordinal).ToList();
        Assert.True(unplaced.Count == 0, "types in no layer (add their namespace to the layer table):\n" + string.Join("\n", unplaced));
    }

    [Theory]
    [InlineData("Kv.Client.Core.AppLogger", "foundation")]
    [InlineData("Kv.Client.Core.Application.KvPokerClient", "app")]
    [InlineData("Kv.Client.Minigames.Physics.PhysicsWorld", "minigames")]
    [InlineData("Kv.Client.Sdk.Ads.TopOnToolKit", "sdk")]
    [InlineData("Kv.Client.Network.Client", null)]
    [InlineData("Kv.Client.CoreExtras.Helper", null)]
    public void Namespaces_map_to_their_layer(string type, string? layer) =>
        Assert.Equal(layer, LayerOf(type)?.Name);

    // The reader must see references wherever the compiler puts them, or the order test proves nothing.
    [Theory]
    [InlineData("Kv.Client.Core.Application.KvPokerClient", "Kv.Client.Core.Application.LuaModule")] // generic method argument in a body
    [InlineData("Kv.Client.Core.Application.NativeModule", "Kv.Client.Core.Application.EventModuleBase")] // base type
    [InlineData("Kv.Client.Core.Application.NativeModule", "Kv.Client.Sdk.INativeNotifyTarget")] // interface
    [InlineData("Kv.Client.Ui.KvLoadingView", "Kv.Client.Core.AppHooks")] // static event in a body
    [InlineData("Kv.Client.Core.AppData", "Kv.Client.Core.HotUpdateData")] // field type
    public void The_reader_sees_references_in_signatures_and_bodies(string from, string to) =>
        Assert.Contains(to, References.Value[from]);

    [Fact]
    public void The_reader_sees_types_given_only_as_attribute_arguments()
    {
        const string ns = "Kv.Client.Tests.Architecture.AttributeFixture.";
        var named = TypeReferenceReader.Read(typeof(ClientLayerTests).Assembly.Location)[ns + "AttributeNamer"];
        Assert.Superset(new HashSet<string> { ns + "NamedByConstructor", ns + "NamedInArray", ns + "Outer", ns + "ByteKind" }, (HashSet<string>)named);
    }

    private static (string Name, int Rank)? LayerOf(string type)
    {
        (string Name, int Rank)? best = null;
        var bestLength = -1;
        for (int rank = 0; rank < Layers.Length; rank++)
        {
            foreach (var ns in Layers[rank].Namespaces)
            {
                if (ns.Length > bestLength && type.StartsWith(ns + ".", StringComparison.Ordinal))
                {
                    best = (Layers[rank].Layer, rank);
                    bestLength = ns.Length;
                }
            }
        }
        return best;
    }

    // Regular-expression and other generators of the compiler write into System namespaces.
    private static bool IsCompilerMade(string type) => type.StartsWith("System.", StringComparison.Ordinal);
}
