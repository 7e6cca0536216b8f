using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The slot machine put on screen by the game's object template: on start it builds the machine from
/// its template under this object; once the machine exists it hands the scripts its reels (each reel names
/// its controller). The machine goes with the stage.</summary>
public sealed class SlotMachineStage : GameStage
{
    public const string TemplatePath = "Assets/Minigames/Slots/Templates/SlotMachine.tpl";

    public KvSlotsController? Machine { get; private set; }

    protected override void Start()
    {
        var machine = KvVersionManager.LoadAndInstance(TemplatePath, Transform);
        Machine = RootComponent<KvSlotsController>(machine, TemplatePath);
    }

    protected override object? BuiltGame => Machine;

    protected override object ForScripts(object built) => Machine!.slotReels;
}
