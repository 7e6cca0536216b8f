/*
 * Scrolls one column by moving the reel's own transform and, after each full pitch, setting it
 * back while every cell moves one index towards 0. InitData fills rowCount + 1 cells, the extra
 * one being the entry cell at the highest index; symbolPos needs a position for each of them
 * beforehand. Spin starts the motion and StopSpin plans the landing, which Update then runs
 * through as lead-in, results, overshoot and spring-back. Pictures spanning several rows lie
 * outside the cell array and are moved and removed separately.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>One column of the machine: scrolls a cyclic strip and, told to stop, lands exactly on the
/// given results, overshoots and springs back. Landing counts shifts, not time, so any frame rate
/// lands on the same symbols.</summary>
public class KvSlotsReel : Behaviour
{
    private const string MissingAtInitText = "slot strip symbol without a template: ";
    private const string MissingAtShiftText = "slot symbol without a template at a shift: ";
    /// <summary>
    /// Keeps a frame's step below one pitch, so a frame needs at most one shift. With a pitch of
    /// 100, a remainder of 99 plus the largest step of 95 makes 194: one shift, 94 carried over.
    /// </summary>
    private const float MaxStepOfPitch = 0.95f;

    public KvSlotsController? controller;
    public float speed;
    /// <summary>
    /// Local positions by cell index, 0 where cells leave and rowCount where they enter.
    /// </summary>
    public Vector3[] symbolPos = Array.Empty<Vector3>();
    public KvSlotsCell?[] slotsCells = Array.Empty<KvSlotsCell?>();
    public bool inSpin, inStop, inDamping;
    public bool initialized;
    public float stepDistance;
    public float spinLastTime;
    public float dampingLastTime;
    public string[] showReel = Array.Empty<string>();
    /// <summary>
    /// Strip index of the next symbol to enter; it runs downwards and wraps from 0 to the last
    /// entry.
    /// </summary>
    public int showImgIdx;
    public string[]? results;
    public int col;
    public int row;
    public Vector3 restPos;
    public Vector3 dampingStartPos;
    /// <summary>
    /// Stage of the stop: -2 during the lead-in, -1 when the first result is next, then the index
    /// of the last result shifted in. At rowCount the shifting is over.
    /// </summary>
    public int resultCursor;
    public int leadInSteps;
    public Action<SceneObject>? onSetSprite, stopedCallBack, initCallBack, instanceSymbolCallBack, startDampingCallBack, resetBoardCallBack;
    /// <summary>
    /// The picture whose rows are still entering; longPicCellList holds it together with those
    /// fully on the reel.
    /// </summary>
    public KvSlotsCell? longPicCell;
    public List<KvSlotsCell> longPicCellList = new();
    public int longPicEnteredRows;
    public string? replacedSymbol;
    public int replacedIndex = -1;

    // Theme cells that hung a handler on this reel; they are told to let go when the reel goes.
    private readonly List<KvSlotsCell> attachedCells = new();

    private KvSlotsController Machine => controller ?? throw new InvalidOperationException("the reel has no controller");

    protected override void OnCreate() => restPos = Transform.LocalPosition;

    protected override void OnDestroy()
    {
        // Runs backwards because DetachFromReel may take the cell out of this list through
        // NoteDetached.
        for (int i = attachedCells.Count - 1; i >= 0; i--) attachedCells[i].DetachFromReel();
        attachedCells.Clear();
    }

    internal void NoteAttached(KvSlotsCell cell)
    {
        if (!attachedCells.Contains(cell)) attachedCells.Add(cell);
    }

    internal void NoteDetached(KvSlotsCell cell) => attachedCells.Remove(cell);

    /// <summary>Cells whose handlers hang on this reel (diagnostics and tests).</summary>
    public int AttachedCellCount => attachedCells.Count;

    /// <summary>
    /// Also true before the first spin.
    /// </summary>
    public bool Completed() => !inStop && !inSpin;

    /// <summary>
    /// Keeps the caller's array itself, and StopSpin writes into it, so reels sharing one array
    /// would see each other's changes.
    /// </summary>
    public void SetShowReel(string[] _showReel) => showReel = _showReel;

    public void InitData(string[] _showReel, int col)
    {
        var machine = Machine;
        restPos = Transform.LocalPosition;
        dampingStartPos = MoveAlong(restPos, machine.dampingHeight, false);
        showReel = _showReel;
        longPicCell = null;
        longPicEnteredRows = 0;
        this.col = col;
        // On a built reel, a further call only refreshes the rest position, strip and column; the
        // cells stay.
        if (initialized) return;

        int rows = machine.rowCount;
        longPicCellList = new List<KvSlotsCell>();
        slotsCells = new KvSlotsCell?[rows + 1];
        // The strip must be longer than rowCount + 1. With 3 rows and s = 10 the cells take
        // entries 10, 9, 8 and 7, and showImgIdx becomes 6, the next one down.
        int s = SharedRandom.Range(rows + 1, showReel.Length);
        var grouping = new LongGrouping();
        for (int j = 0; j <= rows; j++)
        {
            string name = showReel[s - j];
            if (!machine.SymbolPbjMap.TryGetValue(name, out var template))
            {
                EngineLog.Error(MissingAtInitText + name);
                // The reel stays uninitialized, so a later call tries again from a new random
                // start.
                return;
            }
            var cell = SpawnCell(template, name);
            slotsCells[j] = cell;
            // Placing comes before grouping, which finds the picture's position from the cell's
            // row.
            Place(cell, j);
            GroupLongPart(ref grouping, cell, linkAllParts: true);
            // Leaves out the entry cell, which lies outside the window; instanceSymbolCallBack
            // gets that one too.
            if (j < rows) initCallBack?.Invoke(cell.SceneObject);
            instanceSymbolCallBack?.Invoke(cell.SceneObject);
        }
        showImgIdx = s - rows - 1;
        initialized = true;
    }

    public void ResetBoard(string[] _symbolReel)
    {
        var machine = Machine;
        longPicCell = null;
        longPicEnteredRows = 0;
        foreach (var picture in longPicCellList) Despawn(picture);
        longPicCellList.Clear();
        ArgumentNullException.ThrowIfNull(_symbolReel);
        if (_symbolReel.Length > machine.rowCount + 1)
            throw new ArgumentException($"a board of {_symbolReel.Length} names does not fit {machine.rowCount + 1} cells", nameof(_symbolReel));
        // Names are checked before the first cell is replaced, so a bad one cannot leave a mix of
        // old and new cells.
        foreach (var name in _symbolReel)
            if (name is null || !machine.SymbolPbjMap.ContainsKey(name))
                throw new ArgumentException($"board symbol '{name}' is not on this machine", nameof(_symbolReel));
        int count = _symbolReel.Length;
        // The array may still be empty here when the board is set before InitData.
        if (slotsCells.Length < machine.rowCount + 1) Array.Resize(ref slotsCells, machine.rowCount + 1);
        var grouping = new LongGrouping();
        // A shorter board replaces only the cells from index 0 up; the others keep their symbols.
        for (int i = 0; i < count; i++)
        {
            string name = _symbolReel[i];
            var template = machine.SymbolPbjMap[name];
            if (slotsCells[i] is { } old) Despawn(old);
            var cell = SpawnCell(template, name);
            slotsCells[i] = cell;
            Place(cell, i);
            GroupLongPart(ref grouping, cell, linkAllParts: false);
            instanceSymbolCallBack?.Invoke(cell.SceneObject);
            resetBoardCallBack?.Invoke(cell.SceneObject);
        }
    }

    public void Spin()
    {
        spinLastTime = 0f;
        dampingLastTime = 0f;
        inDamping = false;
        leadInSteps = 0;
        resultCursor = -2;
        inSpin = true;
        inStop = false;
        stepDistance = 0f;
        // Puts back the strip entry that the last stop overwrote with its first result. This needs
        // showReel to be the same strip as at that stop.
        if (replacedIndex != -1)
        {
            showReel[replacedIndex] = replacedSymbol!;
            replacedIndex = -1;
        }
    }

    /// <summary>Starts the stop on the given results. Results that cannot land (too few, or a name the
    /// machine has no template for) are refused before anything changes.</summary>
    public void StopSpin(string[] _results)
    {
        // A second stop during a running one is ignored, so the first results stand.
        if (inStop) return;
        var machine = Machine;
        ArgumentNullException.ThrowIfNull(_results);
        if (_results.Length < machine.rowCount)
            throw new ArgumentException($"a stop needs {machine.rowCount} results, got {_results.Length}", nameof(_results));
        foreach (var name in _results)
            if (name is null || !machine.SymbolPbjMap.ContainsKey(name))
                throw new ArgumentException($"result symbol '{name}' is not on this machine", nameof(_results));

        results = _results;
        inStop = true;
        // With 3 rows the stop takes nine shifts: 5 from the strip, 3 results and one more strip
        // symbol for the entry cell. That last shift brings results[0] to cell 0.
        leadInSteps = 2 * machine.rowCount - 1;
        var longs = machine.longSymbolConfigDic;
        if (longs.Count == 0 || showReel.Length == 0) return;
        // -1 matches no step, so nothing is shown early when the first result is not a long
        // symbol.
        int preShow = longs.TryGetValue(results[0], out var p) ? p : -1;
        int i = showImgIdx;
        for (int j = 0; j < leadInSteps; j++)
        {
            // Long symbols due in the lead-in give way to random fillers, so their pictures do not
            // run into the results.
            if (longs.ContainsKey(showReel[i]) && machine.usingReplaceSymbols.Length > 0)
                showReel[i] = machine.usingReplaceSymbols[SharedRandom.Range(0, machine.usingReplaceSymbols.Length)];
            // Puts the first result's name into the lead-in at its configured step. With 3 rows, a
            // preShowIdx of 4 is the shift just before results[0], so a picture begun there can
            // span the results that follow.
            if (j == preShow)
            {
                replacedIndex = i;
                replacedSymbol = showReel[i];
                showReel[i] = results[0];
            }
            i = i - 1 < 0 ? showReel.Length - 1 : i - 1;
        }
    }

    public float GetSpeed()
    {
        var machine = Machine;
        if (machine.speedCurve is null) return machine.spinSpeed;
        // The curve is read at the share of the ramp time elapsed, and the speed keeps following
        // it during the stop.
        return machine.speedCurve.Evaluate(spinLastTime / machine.spinLastTime) * machine.spinSpeed;
    }

    public Vector3 GetDampingPos()
    {
        var machine = Machine;
        float f = machine.dampingSpeedCurve?.Evaluate(dampingLastTime / machine.dampingLastTime) ?? 1f;
        // Blends from the overshoot point at f = 0 to the rest position at f = 1; without a curve
        // it goes straight to rest.
        return dampingStartPos * (1f - f) + restPos * f;
    }

    protected override void Update()
    {
        if (!inSpin || controller is null) return;
        var machine = controller;
        float pitch = machine.symbolSizePlusMargin;
        float dt = FrameClock.DeltaTime * SlotsSettings.speedMultiple;
        spinLastTime += dt;
        var pos = Transform.LocalPosition;
        float v = GetSpeed();
        float step = MathF.Min(dt * v, MaxStepOfPitch * pitch);
        int rows = machine.rowCount;

        if (!inStop)
        {
            speed = v;
            if (Travel(ref pos, step, pitch)) SymbolShiftDown(false, showImgIdx);
        }
        else if (resultCursor < rows)
        {
            if (Travel(ref pos, step, pitch))
            {
                // Results enter at cursor -1 to rowCount - 2; the shift at rowCount - 1 takes a
                // strip symbol for the entry cell.
                if (resultCursor >= -1 && resultCursor + 1 < rows) SymbolShiftDown(true, resultCursor + 1);
                else if (resultCursor >= -1) SymbolShiftDown(false, showImgIdx);
                else
                {
                    SymbolShiftDown(false, showImgIdx);
                    if (leadInSteps != 0) leadInSteps--;
                }
                // Tested after the decrement, so the shift that uses up the lead-in also moves the
                // cursor to -1, and the next shift brings results[0].
                if (leadInSteps == 0) resultCursor++;
            }
        }
        else if (inDamping)
        {
            pos = DampStep(pos, dt);
        }
        else
        {
            // The shifts are done, so the reel runs on past rest without being set back until it
            // has overshot far enough.
            pos = MoveAlong(pos, step, false);
            CheckDampingStart(pos);
        }

        Transform.LocalPosition = pos;
        // Both flags drop only in DampStep. The position is already written, so handlers find the
        // reel at rest, and stopedCallBack comes before the machine's spin end.
        if (!inStop && !inSpin)
        {
            stopedCallBack?.Invoke(SceneObject);
            machine.ReelSettled();
        }
    }

    // Moves one frame's step; a whole pitch travelled moves back by it and shifts the pictures, true
    // when the cells must shift too.
    private bool Travel(ref Vector3 pos, float step, float pitch)
    {
        pos = MoveAlong(pos, step, false);
        stepDistance += step;
        if (stepDistance < pitch) return false;
        pos = MoveAlong(pos, pitch, true);
        // Runs before the caller's SymbolShiftDown, so a picture created in that shift is not
        // lowered by the same pitch.
        LongPictureStep(pitch);
        stepDistance -= pitch;
        return true;
    }

    public void SymbolShiftDown(bool isSetResult, int idx)
    {
        var machine = Machine;
        int rows = machine.rowCount;
        // The row that creates a picture counts as 0. A three-row picture is complete at 2, so the
        // next shift clears it and a new picture may start.
        if (longPicCell is not null && longPicEnteredRows == longPicCell.occupyRowCount - 1)
        {
            longPicEnteredRows = 0;
            longPicCell = null;
        }

        bool fromResults = isSetResult && idx < rows;
        var source = fromResults ? results ?? throw new InvalidOperationException("the reel has no results to shift in") : showReel;
        // The unsigned comparison catches negative indexes as well, and an empty strip always
        // fails it.
        if ((uint)idx >= (uint)source.Length)
            throw new ArgumentOutOfRangeException(nameof(idx), $"symbol index {idx} is outside the {source.Length} names");
        string name = source[idx];
        if (longPicCell is not null) longPicEnteredRows++;
        if (!machine.SymbolPbjMap.TryGetValue(name, out var template))
        {
            EngineLog.Error(MissingAtShiftText + name);
            return;
        }
        var entering = SpawnCell(template, name);
        if (string.IsNullOrEmpty(entering.parentSymbolName))
        {
            instanceSymbolCallBack?.Invoke(entering.SceneObject);
        }
        else if (longPicCell is null)
        {
            // The first part of a long symbol brings in the picture named by its parent; later
            // parts only link to it. The instance callback then gets the picture instead of this
            // part.
            if (machine.SymbolPbjMap.TryGetValue(entering.parentSymbolName, out var pictureTemplate))
            {
                var picture = SpawnCell(pictureTemplate, entering.parentSymbolName);
                if (picture.occupyRowCount >= 2)
                {
                    longPicCell = picture;
                    picture.col = col;
                    picture.Transform.LocalScale = Vector3.One;
                    // Centres the picture over the rows still to come: three rows at a pitch of
                    // 100 put it 100 above the entry cell.
                    picture.Transform.LocalPosition = symbolPos[rows] + Vector3.UnitY * ((picture.occupyRowCount - 1) * machine.symbolSizePlusMargin / 2f);
                    longPicCellList.Add(picture);
                    entering.longPicCell = picture;
                    instanceSymbolCallBack?.Invoke(picture.SceneObject);
                }
                else
                {
                    // A one-row picture would cover nothing the part does not already show.
                    Despawn(picture);
                    instanceSymbolCallBack?.Invoke(entering.SceneObject);
                }
            }
        }
        else
        {
            entering.longPicCell = longPicCell;
            instanceSymbolCallBack?.Invoke(entering.SceneObject);
        }

        for (int k = 0; k <= rows; k++)
        {
            if (k == 0 && slotsCells[0] is { } leaving)
            {
                // Cleared before pooling, since SpawnCell does not reset this link when the cell
                // is used again.
                leaving.longPicCell = null;
                Despawn(leaving);
            }
            if (k < rows)
            {
                slotsCells[k] = slotsCells[k + 1];
            }
            else
            {
                slotsCells[rows] = entering;
                entering.isResult = fromResults;
                entering.col = col;
                // Result shifts leave the strip index alone, so the strip later continues where it
                // was.
                if (!fromResults) showImgIdx = showImgIdx - 1 < 0 ? showReel.Length - 1 : showImgIdx - 1;
            }
            if (slotsCells[k] is { } cell) Place(cell, k);
        }
        // Raised last, when the cell's row, column and position are set.
        if (entering.isResult) onSetSprite?.Invoke(entering.SceneObject);
    }

    /// <summary>Moves along the machine's travel direction; <paramref name="back"/> reverses it.</summary>
    public Vector3 MoveAlong(Vector3 position, float distance, bool back)
    {
        var machine = Machine;
        float d = back ? -distance : distance;
        // UpToDown with a distance of 100 lowers Y by 100. A direction that does not fit the spin
        // type leaves the position unchanged.
        return (machine.spinType, machine.slotsDirection) switch
        {
            (SlotsSpinType.Vertical, SlotsDirection.UpToDown) => position with { Y = position.Y - d },
            (SlotsSpinType.Vertical, SlotsDirection.DownToUp) => position with { Y = position.Y + d },
            (SlotsSpinType.Horizontal, SlotsDirection.LeftToRight) => position with { X = position.X + d },
            (SlotsSpinType.Horizontal, SlotsDirection.RightToLeft) => position with { X = position.X - d },
            _ => position,
        };
    }

    // The overshoot and the settling are measured along the travel axis, so every direction settles.
    private bool Horizontal => Machine.spinType == SlotsSpinType.Horizontal;

    private void CheckDampingStart(Vector3 pos)
    {
        float off = Horizontal ? pos.X - restPos.X : pos.Y - restPos.Y;
        // The distance includes what was left over from the last shift. Once the flag is set
        // Update takes the damping branch, so the start callback comes once per stop.
        if (MathF.Abs(off) >= Machine.dampingHeight || !TravelsAlongAxis()) inDamping = true;
        if (inDamping) startDampingCallBack?.Invoke(SceneObject);
    }

    // A pairing that does not travel would overshoot forever; it goes straight to the spring-back.
    private bool TravelsAlongAxis() => MoveAlong(Vector3.Zero, 1f, false) != Vector3.Zero;

    private Vector3 DampStep(Vector3 pos, float dt)
    {
        var machine = Machine;
        dampingLastTime += dt;
        // A zero duration ends at once, before GetDampingPos would divide by it.
        if (machine.dampingLastTime == 0f || dampingLastTime >= machine.dampingLastTime)
        {
            inSpin = false;
            inStop = false;
            // Sets the exact rest value on the travel axis, so no rounding error builds up over
            // spins.
            return Horizontal ? pos with { X = restPos.X } : pos with { Y = restPos.Y };
        }
        return GetDampingPos();
    }

    private void LongPictureStep(float pitch)
    {
        KvSlotsCell? leaving = null;
        float bottom = symbolPos.Length > 0 ? symbolPos[0].Y : 0f;
        foreach (var picture in longPicCellList)
        {
            var p = picture.Transform.LocalPosition;
            p.Y -= pitch;
            picture.Transform.LocalPosition = p;
            // Gone once its top row is a full pitch below cell 0: with cell 0 at 0 and a pitch of
            // 100, a three-row picture leaves at a centre of -200.
            if (p.Y <= bottom - pitch * (picture.occupyRowCount + 1) / 2f) leaving = picture;
        }
        if (leaving is null) return;
        // Removed after the loop, because changing the list while enumerating it throws.
        longPicCellList.Remove(leaving);
        if (ReferenceEquals(longPicCell, leaving)) longPicCell = null;
        Despawn(leaving);
    }

    /// <summary>
    /// Running state while a board is filled cell by cell: how many parts the current picture has
    /// taken, and how many rows it covers, -1 while there is no picture.
    /// </summary>
    private struct LongGrouping
    {
        public int Count;
        public int Size;
        public KvSlotsCell? Picture;
        public bool Started;
    }

    private void GroupLongPart(ref LongGrouping group, KvSlotsCell cell, bool linkAllParts)
    {
        var machine = Machine;
        if (!group.Started) { group.Size = -1; group.Started = true; }
        // A full group ends here, so after three parts of a three-row picture the next part starts
        // another one.
        if (group.Count == group.Size)
        {
            group.Count = 0;
            group.Size = -1;
            group.Picture = null;
        }
        if (!machine.longSymbolConfigDic.ContainsKey(cell.symbolName)) return;
        bool created = false;
        if (group.Count == 0 && machine.SymbolPbjMap.TryGetValue(cell.parentSymbolName, out var pictureTemplate))
        {
            var picture = SpawnCell(pictureTemplate, cell.parentSymbolName);
            // The cell's own distance to the picture's centre is counted in half pitches: 2 at a
            // pitch of 100 puts the centre 100 higher.
            picture.Transform.LocalPosition = symbolPos[cell.row - 1] + Vector3.UnitY * (machine.symbolSizePlusMargin * cell.awayLongCenterCnt / 2f);
            picture.Transform.LocalScale = Vector3.One;
            picture.col = col;
            longPicCellList.Add(picture);
            group.Size = picture.occupyRowCount;
            group.Picture = picture;
            created = true;
        }
        // InitData links all parts to the picture, ResetBoard only the part that created it.
        cell.longPicCell = linkAllParts || created ? group.Picture : null;
        group.Count++;
    }

    private KvSlotsCell SpawnCell(SceneObject template, string name)
    {
        var machine = Machine;
        var instance = machine.ObjectPool!.Spawn(template, Transform);
        // A template without a cell component gets a plain one. Row, column and position are left
        // to Place or the caller.
        var cell = instance.GetComponent<KvSlotsCell>() ?? instance.AddComponent<KvSlotsCell>();
        cell.slotReel = this;
        cell.symbolName = name;
        return cell;
    }

    private void Place(KvSlotsCell cell, int index)
    {
        cell.slotReel = this;
        cell.col = col;
        // Rows count from 1 at the leaving end, which GetLogicPos relies on: with 3 rows and 5
        // columns, row 1 of column 1 gives 1 + 5 * 2 = 11.
        cell.row = index + 1;
        cell.Transform.LocalScale = Vector3.One;
        cell.Transform.LocalPosition = symbolPos[index];
    }

    private void Despawn(KvSlotsCell cell) => Machine.ObjectPool!.Despawn(cell.SceneObject);
}
