using System.Numerics;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages.Loading;

namespace Kv.Client.Minigames;

/// <summary>The billiards table put on screen by the game's object template: on start it loads the table from
/// its template and dresses this object with the table's skins; once the table has started, it sets the cue
/// ball on its spot and hands the scripts the table's manager. The table goes with the stage.</summary>
public sealed class BilliardTableStage : GameStage
{
    public float pixelsPerUnit = 1f;

    /// <summary>The cue ball's spot unless the template sets another (table units).</summary>
    public static readonly Vector3 DefaultCueSpot = new(-BilliardTableLayout.HalfLength / 2, 0, 0);

    /// <summary>Where the cue ball waits for the first shot (table units).</summary>
    public Vector3 cueSpot = DefaultCueSpot;

    public KvBilliardManager? Table { get; private set; }

    protected override void Start()
    {
        if (KvVersionManager.Packages is not { } packages)
            throw new InvalidOperationException("a billiards stage needs the packages");
        var assets = new PackageAssetResolver(packages);
        Table = BilliardTableLayout.Load(StageTemplates.Load(BilliardTableLayout.TemplatePath), assets);
        Own(Table.SceneObject);
        SceneObject.AddComponent<BilliardTableView>().Show(Table, BilliardTableView.Skins.Load(StageTemplates.Load), assets, pixelsPerUnit);
    }

    protected override object? BuiltGame => Table;

    protected override object ForScripts(object built)
    {
        Table!.GetComponentInChildren<KvBilliardMainBall>()?.PlaceCueBall(cueSpot);
        return Table;
    }
}
