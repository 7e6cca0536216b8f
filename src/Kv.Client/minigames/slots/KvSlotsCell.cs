using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The component of every symbol and long-picture template.</summary>
public class KvSlotsCell : Behaviour
{
    public KvSlotsReel? slotReel;
    public bool isResult;
    public int occupyRowCount = 1;
    public int row;
    public int col;
    public string symbolName = "";
    public KvSlotsCell? longPicCell;
    public int awayLongCenterCnt;
    public string parentSymbolName = "";

    protected override void Start() => OnCellStart();
    protected override void OnCreate() => OnCellCreate();

    protected virtual void OnCellStart() { }
    protected virtual void OnCellCreate() { }

    /// <summary>Drops whatever the cell hung on its reel; the reel calls it when it goes.</summary>
    public virtual void DetachFromReel() { }

    /// <summary>The grid position counted row by row from the window row next to the entry row.</summary>
    public int GetLogicPos()
    {
        var controller = (slotReel ?? throw new InvalidOperationException("the cell is on no reel")).controller
            ?? throw new InvalidOperationException("the cell's reel has no controller");
        return col + controller.colCount * (controller.rowCount - row);
    }
}
