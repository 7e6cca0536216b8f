namespace Kv.Client.Minigames;

/// <summary>Root of every Plinko shot-table JSON file: the list of measured shots.</summary>
public sealed class TestListDataClass
{
    public List<PlinkoBallTestManager.ShotTestDataS> List = new();
}
