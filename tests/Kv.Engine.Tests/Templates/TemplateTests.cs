using System.Numerics;
using Kv.Engine;
using Kv.Engine.Tests.Core;

namespace Kv.Engine.Tests.Templates;

public enum Mood { Calm, Angry }

[Serializable]
public sealed class Slot
{
    public string Label = "";
    public int Weight;
}

public sealed class Texture2 { public string Path = ""; }

public sealed class Pointer : Behaviour
{
    public static readonly List<string> Created = new();
    public Transform? Target;
    public SceneObject? Owner;
    public Pointer? Peer;
    public float Speed;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public List<int> Steps = new();
    public Slot[] Slots = [];
    public Slot Main = new();
    public AnimationCurve? Curve;
    public Texture2? Icon;
    public List<Transform> Route = new();
    [TemplateField] private int hidden = 0;
    public int Hidden => hidden;

    protected override void OnCreate() => Created.Add($"{Name}:{Speed}:{(Target is null ? "none" : Target.Name)}");
}

public sealed class Settings
{
    public string Server = "";
    public int Port;
    public Dictionary<string, float> Limits = new();
    public Texture2? Banner;
}

public sealed class TemplateTests : EngineTest
{
    private sealed class Assets : IAssetResolver
    {
        public object? Resolve(string path, Type expectedType) =>
            path.StartsWith("tex/", StringComparison.Ordinal) ? new Texture2 { Path = path } : null;
    }

    private const string Json = """
    {
      "name": "Wheel",
      "layer": 3,
      "position": [1, 2, 3],
      "rotation": [0, 90, 0],
      "components": [
        { "type": "test.pointer", "fields": {
            "Target": { "ref": "Arm/Tip" },
            "Owner": { "ref": "" },
            "Peer": { "ref": "Arm" },
            "Speed": 2.5, "Mood": "Angry",
            "Offset": [0, 1, 0], "Turn": [0, 0, 90], "Tint": "#00FF00",
            "Steps": [1, 2, 3],
            "Slots": [ { "Label": "a", "Weight": 1 }, { "Label": "b", "Weight": 2 } ],
            "Main": { "Label": "main", "Weight": 9 },
            "Curve": [[0, 0], [1, 1, 0, 0]],
            "Icon": { "asset": "tex/icon.png" },
            "Route": [ { "ref": "Arm" }, { "ref": "Arm/Tip" } ],
            "hidden": 4 } }
      ],
      "children": [
        { "name": "Arm", "scale": [2, 2, 2],
          "components": [ { "type": "test.pointer", "enabled": false, "fields": { "Target": { "ref": "" } } } ],
          "children": [ { "name": "Tip", "active": false } ] }
      ]
    }
    """;

    public TemplateTests()
    {
        TemplateTypes.Register<Pointer>("test.pointer");
        TemplateTypes.Register<Settings>("test.settings");
        Pointer.Created.Clear();
    }

    [Fact]
    public void InstancesGetTheirOwnObjectsWithReferencesRemapped()
    {
        var template = ObjectTemplate.Parse(Json);
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);

        var first = template.Instantiate(parent, new Assets());
        var second = template.Instantiate();

        foreach (var (instance, offset) in new[] { (first, 100f), (second, 0f) })
        {
            var pointer = instance.GetComponent<Pointer>()!;
            var arm = instance.Transform.Find("Arm")!;
            var tip = instance.Transform.Find("Arm/Tip")!;
            Assert.Same(tip, pointer.Target);
            Assert.Same(instance, pointer.Owner);
            Assert.Same(arm.SceneObject.GetComponent<Pointer>(), pointer.Peer);
            Assert.Equal(new[] { arm, tip }, pointer.Route);
            Assert.Same(instance.Transform, arm.SceneObject.GetComponent<Pointer>()!.Target);
            Assert.False(arm.SceneObject.GetComponent<Pointer>()!.Enabled);
            Assert.False(tip.SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(1 + offset, 2, 3), instance.Transform.Position);
            Assert.Equal(3, instance.Layer);
            Assert.Equal("Wheel" + Instantiation.CopySuffix, instance.Name);
        }
        Assert.Same(first.Transform.Parent, parent);
        Assert.NotSame(first.GetComponent<Pointer>()!.Target, second.GetComponent<Pointer>()!.Target);

        var p = first.GetComponent<Pointer>()!;
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(Mood.Angry, p.Mood);
        Assert.Equal(new Vector3(0, 1, 0), p.Offset);
        Assert.Equal(new Vector3(0, 0, 90), RotationMath.ToEuler(p.Turn), new Vector3Comparer());
        Assert.Equal(Color.Green, p.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.Steps);
        Assert.Equal(new[] { "a", "b" }, p.Slots.Select(s => s.Label));
        Assert.Equal(9, p.Main.Weight);
        Assert.Equal(0.5f, p.Curve!.Evaluate(0.5f), 3);
        Assert.Equal("tex/icon.png", p.Icon!.Path);
        Assert.Null(second.GetComponent<Pointer>()!.Icon); // no resolver: the asset is skipped with a warning
        Assert.Equal(4, p.Hidden);

        // Creation hooks ran after the fields were set, for active objects only (the arm's pointer too: it is only disabled).
        Assert.Contains($"{first.Name}:2.5:Tip", Pointer.Created);
        Assert.Equal(4, Pointer.Created.Count);

        var hidden = template.Instantiate(null, null, active: false);
        Assert.Equal(4, Pointer.Created.Count); // no hooks until activated
        hidden.SetActive(true);
        Assert.Equal(6, Pointer.Created.Count);
    }

    [Fact]
    public void CopiesOfLiveObjectsRemapInsideReferencesAndKeepOutsideOnes()
    {
        var outside = new SceneObject("outside").Transform;
        var original = ObjectTemplate.Parse(Json).Instantiate(null, new Assets());
        var pointer = original.GetComponent<Pointer>()!;
        pointer.Route.Add(outside);
        pointer.Steps.Add(4);

        var copy = Instantiation.Instantiate(original);
        var copied = copy.GetComponent<Pointer>()!;
        Assert.Same(copy.Transform.Find("Arm/Tip"), copied.Target);
        Assert.Same(copy, copied.Owner);
        Assert.Same(outside, copied.Route[^1]);
        Assert.Equal(pointer.Steps, copied.Steps);
        Assert.NotSame(pointer.Steps, copied.Steps);
        Assert.NotSame(pointer.Main, copied.Main);
        Assert.Same(pointer.Icon, copied.Icon); // assets are shared
        Assert.Equal(pointer.Hidden, copied.Hidden);
        Assert.False(copy.Transform.Find("Arm")!.SceneObject.GetComponent<Pointer>()!.Enabled);
    }

    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "nope" } ] }""", "unknown template type 'nope'")]
    [InlineData("""{ "name": "x", "components": [ { "type": "test.pointer", "fields": { "Target": { "ref": "Missing" } } } ] }""", "no object at 'Missing'")]
    [InlineData("""{ "name": "x", "components": [ { "type": "test.pointer", "fields": { "Speed": "fast" } } ] }""", "x/test.pointer.Speed")]
    [InlineData("""{ "name": "x", "components": [ { "type": "test.pointer", "fields": { "Mood": "Sleepy" } } ] }""", "'Sleepy' is not a Mood")]
    [InlineData("""{ "name": "x", "position": [1, 2] }""", "[x, y, z]")]
    [InlineData("""{ "name": "x", """, "not valid JSON")]
    public void BadTemplatesFailWithTheirPlaceAndLeaveNothingBehind(string json, string expected)
    {
        var error = Assert.Throws<TemplateFormatException>(() => ObjectTemplate.Parse(json).Instantiate());
        Assert.Contains(expected, error.Message);
        Assert.Empty(Scenes.Active.RootObjects);
        Assert.Empty(Pointer.Created);
    }

    [Fact]
    public void ScenesAndConfigurationAssetsUseTheSameLoader()
    {
        SceneTemplate.Parse("""
        { "scene": "table", "objects": [
            { "name": "Board", "children": [ { "name": "Hole" } ] },
            { "name": "Ball", "components": [ { "type": "test.pointer", "fields": { "Target": { "ref": "Board/Hole" } } } ] } ] }
        """).Register();
        Scenes.Load("table");
        Assert.Equal(new[] { "Board", "Ball" }, Scenes.Active.RootObjects.Select(o => o.Name));
        Assert.Same(SceneObject.Find("Board/Hole")!.Transform, SceneObject.Find("Ball")!.GetComponent<Pointer>()!.Target);

        var settings = ConfigAssets.Parse<Settings>("""
        { "type": "test.settings", "fields": { "Server": "127.0.0.1", "Port": 7000, "Limits": { "bet": 2.5 }, "Banner": { "asset": "tex/banner" } } }
        """, new Assets());
        Assert.Equal(7000, settings.Port);
        Assert.Equal(2.5f, settings.Limits["bet"]);
        Assert.Equal("tex/banner", settings.Banner!.Path);
        Assert.Throws<TemplateFormatException>(() => ConfigAssets.Parse("""{ "type": "test.pointer" }"""));
    }

    [Fact]
    public void RegistrationsQueuedForLaterAreMadeOnFirstUseInTheirOrder()
    {
        var order = new List<string>();
        TemplateTypes.RegisterLater(() => { order.Add("first"); TemplateTypes.Register<Texture2>("test.later"); });
        TemplateTypes.RegisterLater(() => order.Add("second"));
        Assert.Empty(order);
        Assert.Equal(typeof(Texture2), TemplateTypes.Resolve("test.later"));
        Assert.Equal(new[] { "first", "second" }, order);
        // A queued name is taken before a direct registration made afterwards can claim it.
        TemplateTypes.RegisterLater(() => TemplateTypes.Register<Slot>("test.later.slot"));
        Assert.Throws<InvalidOperationException>(() => TemplateTypes.Register<Settings>("test.later.slot"));
        Assert.Equal("test.later.slot", TemplateTypes.NameOf(typeof(Slot)));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
