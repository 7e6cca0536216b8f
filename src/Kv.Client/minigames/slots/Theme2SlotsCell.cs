/*
 * Sizes the cell from its reel's controller at start and fills the label, then refills it whenever
 * the reel raises instanceSymbolCallBack. That subscription and the NoteAttached registration last
 * until DetachFromReel, which destruction also runs. On a reel of another type the label gets just
 * the first fill.
 */
using System.Globalization;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A theme-2 cash-value cell: its name is the value, shown scaled and abbreviated to fit the cell.</summary>
public sealed class Theme2SlotsCell : KvSlotsCell
{
    private const int WidthPerTwoDigits = 270;

    public int defaultWidth = 270;
    public int defaultHeight = 240;
    public UITexture? bg;
    public Theme2SlotsReel? slotsReel;
    public UILabel? winValeLabel;

    private Action<SceneObject>? refresh;

    protected override void OnCellCreate() => base.OnCellCreate();

    protected override void OnCellStart()
    {
        base.OnCellStart();
        slotsReel = slotReel as Theme2SlotsReel;
        var machine = slotReel?.controller;
        if (machine is not null)
        {
            defaultWidth = (int)MathF.Round(machine.symbolWidth, MidpointRounding.ToEven);
            defaultHeight = (int)MathF.Round(machine.symbolSizePlusMargin, MidpointRounding.ToEven);
        }
        if (bg is not null && bg)
        {
            bg.width = defaultWidth;
            bg.height = defaultHeight;
        }
        // Runs after the sizing because the digit budget comes from defaultWidth; InitData ignores
        // its argument and rereads this cell's own symbolName.
        InitData(SceneObject);
        if (slotsReel is null) return;
        refresh = InitData;
        slotsReel.instanceSymbolCallBack += refresh;
        slotsReel.NoteAttached(this);
    }

    /// <summary>Refreshes the value label from the current symbol name.</summary>
    public void InitData(SceneObject go)
    {
        if (winValeLabel is null || !winValeLabel) return;
        // Cash symbols have numeric names; any other name leaves the label as it is.
        if (!ulong.TryParse(symbolName, NumberStyles.None, CultureInfo.InvariantCulture, out var raw)) return;
        float v = raw;
        float x = SlotsSettings.valueScale * v / (SlotsSettings.wholeValues ? 1f : 10000f);
        // Integer division: widths of 270 to 539 give 2 digits and 540 gives 4. With 2 digits, an
        // x of 2500 shows as 2K.
        int digits = 2 * (defaultWidth / WidthPerTwoDigits);
        winValeLabel.text = NumberAbbrev.Abbreviate(x, digits);
    }

    /// <summary>
    /// Clearing slotsReel makes a second call return at once, so destruction after a detach does
    /// nothing more.
    /// </summary>
    public override void DetachFromReel()
    {
        if (slotsReel is null) return;
        if (refresh is not null) slotsReel.instanceSymbolCallBack -= refresh;
        slotsReel.NoteDetached(this);
        refresh = null;
        slotsReel = null;
    }

    protected override void OnDestroy() => DetachFromReel();
}
