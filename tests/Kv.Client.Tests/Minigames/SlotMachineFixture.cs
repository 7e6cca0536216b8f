/*
 * Assembles a slot machine in a scene driven by a manual clock, for tests that spin reels and
 * watch them settle. The constructor makes the symbol templates, fills in the controller, builds
 * the reels, and only then activates the machine and hands it the reels. Reel and spin-end
 * callbacks append to Trace, which gives tests the order of events; Frame and RunUntilSettled move
 * time on. Construction resets the engine loop and the shared random generator, which are static.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>A vertical machine of given rows and columns, its symbols plain templates; three-row
/// long picture "L" made of parts L1, L2, L3.</summary>
internal sealed class SlotMachineFixture
{
    public const float Pitch = 100f;
    public const float DampingHeight = 30f;
    public static readonly string[] Plain = ["A", "B", "C", "D", "E", "F", "G", "H"];

    public readonly ManualClock Clock = new();
    public readonly KvSlotsController Controller;
    public readonly KvSlotsReel[] Reels;
    public readonly List<string> Trace = new();

    public SlotMachineFixture(int rows, int cols, bool theme2 = false, Action<KvSlotsController>? configure = null, string[]? extraNames = null)
    {
        EngineLoop.Reset(Clock);
        SharedRandom.InitState(7);
        var templates = new SceneObject("templates");
        templates.SetActive(false);
        var machine = new SceneObject("machine");
        // Stays inactive until the controller and reels are filled in, so activation finds them
        // complete.
        machine.SetActive(false);
        Controller = machine.AddComponent<KvSlotsController>();
        Controller.rowCount = rows;
        Controller.colCount = cols;
        Controller.symbolSizePlusMargin = Pitch;
        Controller.symbolWidth = 270f;
        Controller.dampingHeight = DampingHeight;
        Controller.instanceSymbolCount = rows + 2;
        foreach (var name in Plain.Concat(extraNames ?? []))
            Controller.usingSymbols.Add(new KvSlotsController.SymbolNameObjDic { symbolName = name, obj = Template(templates, name, theme2) });
        Controller.usingSymbols.Add(new() { symbolName = "L", obj = Template(templates, "L", false, occupy: 3) });
        for (int i = 1; i <= 3; i++)
        {
            // 4 - 2i gives 2, 0 and -2 for L1, L2 and L3, which makes L2 the centre of the long
            // picture.
            var part = Template(templates, "L" + i, false, parent: "L", away: 4 - 2 * i);
            Controller.usingSymbols.Add(new() { symbolName = "L" + i, obj = part });
            Controller.longSymbolConfigs.Add(new() { name = "L" + i, preShowIdx = 99 });
        }
        Controller.usingReplaceSymbols = ["A"];
        // Runs after the defaults, so a test can override any of them, but before the reels exist.
        configure?.Invoke(Controller);
        Reels = new KvSlotsReel[cols];
        for (int c = 0; c < cols; c++)
        {
            var reelObject = new SceneObject("reel" + c);
            reelObject.Transform.SetParent(machine.Transform, false);
            reelObject.Transform.LocalPosition = new Vector3(c * 300f, 0f, 0f);
            var reel = theme2 ? reelObject.AddComponent<Theme2SlotsReel>() : reelObject.AddComponent<KvSlotsReel>();
            reel.controller = Controller;
            // One position more than there are rows: three rows give y = 0, 100, 200 and 300.
            reel.symbolPos = Enumerable.Range(0, rows + 1).Select(k => new Vector3(0f, k * Pitch, 0f)).ToArray();
            // The lambdas below capture a variable, not its value; using c itself would make every
            // reel report the loop's final value.
            int column = c;
            reel.onSetSprite = go => Trace.Add($"set {column} {go.GetComponent<KvSlotsCell>()!.symbolName}");
            // Noted once per column for the fixture's whole life, so a second spin adds no new
            // damp entry.
            reel.startDampingCallBack = _ => { if (!Trace.Contains($"damp {column}")) Trace.Add($"damp {column}"); };
            reel.stopedCallBack = _ => Trace.Add($"stopped {column}");
            Reels[c] = reel;
        }
        Controller.spinEndCallBack = () => Trace.Add("end");
        machine.SetActive(true);
        Controller.SetReel(Reels);
    }

    private static SceneObject Template(SceneObject under, string name, bool theme2, int occupy = 1, string parent = "", int away = 0)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(under.Transform, false);
        KvSlotsCell cell = theme2 ? go.AddComponent<Theme2SlotsCell>() : go.AddComponent<KvSlotsCell>();
        cell.occupyRowCount = occupy;
        cell.parentSymbolName = parent;
        cell.awayLongCenterCnt = away;
        return go;
    }

    public void Frame(float seconds)
    {
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    /// <summary>Runs frames of the given length until every reel has settled; fails past a bound.</summary>
    public int RunUntilSettled(float frame, double maxSeconds = 30)
    {
        int frames = 0;
        // Returns 0 without stepping if the reels are already at rest. The bound is in simulated
        // time: 30 seconds at 1/30 s a frame is about 900 frames.
        while (Reels.Any(r => !r.Completed()))
        {
            Frame(frame);
            Assert.True(++frames * frame < maxSeconds, "the reels never settled");
        }
        return frames;
    }

    /// <summary>
    /// Lists the first rowCount cells by index and leaves out any further ones the reel keeps.
    /// </summary>
    public string[] Rows(KvSlotsReel reel) =>
        Enumerable.Range(0, Controller.rowCount).Select(k => reel.slotsCells[k]!.symbolName).ToArray();
}
