namespace Kv_DWEL_SDK;

/// <summary>
/// The plain-event bucket, kept compact: fixed blocks of value slots, each block with its own character buffer
/// into which the events' names and payloads are copied, used again once all of its events have left. A record
/// object per waiting event, with its texts, map and list node, is a handful of small objects that every
/// collection has to trace and move, and the frame waits for it; a waiting slot costs the collector nothing.
/// Records are made from the slots when a batch or a row needs them, off the frame. Oldest first throughout.
/// The owner's lock guards every call.
/// </summary>
internal sealed class TrackingEventStore
{
    // 2048 slots: a block's slot array (like its character buffer) is big enough to go with the large objects, so
    // a burst's backlog neither fills the young generation, which would set off a collection on the frame, nor
    // is copied out of it by every collection while it waits for its upload.
    private const int BlockShift = 11;
    private const int BlockSlots = 1 << BlockShift;
    private const int BlockChars = BlockSlots * 64;
    private const int SpareBlocks = 8;
    private const byte Live = 1;
    private const byte Stored = 2;
    private const byte Normalized = 4;
    // The uuid is drawn when the event is first read, off the frame: nothing can name it before then.
    private const byte UuidPending = 8;

    private readonly List<Block> _blocks = [];
    private readonly Stack<Block> _spare = new();
    private long _nextBlockNo;
    // No live slot before this one still waits for its row.
    private long _unstoredFrom;
    private int _count;
    private int _unstored;

    public int Count => _count;

    /// <summary>Live events whose row was neither written nor handed to the database yet.</summary>
    public int UnstoredCount => _unstored;

    /// <summary>Adds a new event whose uuid is drawn when it is first read.</summary>
    public void AddNew(string name, string? json, string? extraUser, string publicProperties, long timestamp, int snum)
    {
        Add(default, null, name, json, false, extraUser, publicProperties, timestamp, snum, stored: false);
        _blocks[^1].Slots[_blocks[^1].Used - 1].Flags |= UuidPending;
    }

    /// <summary>
    /// Adds one event. <paramref name="json"/> is the payload as given, merged with <paramref name="extraUser"/>
    /// when a record is made, or, with <paramref name="normalized"/>, the finished properties text.
    /// <paramref name="uuidText"/> is set only for a uuid that is not a lower-case GUID text.
    /// </summary>
    public void Add(Guid uuid, string? uuidText, string name, string? json, bool normalized, string? extraUser,
        string publicProperties, long timestamp, int snum, bool stored)
    {
        var block = WritableBlock();
        ref var slot = ref block.Slots[block.Used++];
        slot.Uuid = uuid;
        slot.UuidText = uuidText;
        slot.Timestamp = timestamp;
        slot.PublicProperties = publicProperties;
        slot.ExtraUser = extraUser;
        slot.Snum = snum;
        slot.NameStart = Copy(block, name);
        slot.NameLength = name.Length;
        slot.JsonStart = json == null ? 0 : Copy(block, json);
        slot.JsonLength = json?.Length ?? -1;
        slot.Flags = (byte)(Live | (stored ? Stored : 0) | (normalized ? Normalized : 0));
        block.Live++;
        _count++;
        if (!stored)
            _unstored++;
    }

    /// <summary>Splits a uuid text into a GUID when it is the lower-case hyphenated form new records get.</summary>
    public static bool TryCanonical(string? text, out Guid uuid)
    {
        uuid = default;
        if (text == null || text.Length != 36 || !Guid.TryParseExact(text, "D", out uuid))
            return false;
        foreach (char c in text)
        {
            if (c is >= 'A' and <= 'F')
                return false;
        }
        return true;
    }

    public bool Contains(string uuid) => Find(uuid, FirstSeq) >= 0;

    /// <summary>Takes the event out; <paramref name="wasStored"/> tells whether its row was written or handed over.</summary>
    public bool Remove(string uuid, out bool wasStored) => RemoveNear(uuid, FirstSeq, out wasStored) >= 0;

    /// <summary>
    /// Removes the given uuids, in the order an earlier copy listed them, from <paramref name="hint"/> on; the
    /// uuids of removed events whose rows exist go to <paramref name="storedUuids"/> when it is given.
    /// </summary>
    public int RemoveMany(List<string> uuids, int start, int end, ref long hint, List<string>? storedUuids)
    {
        int removed = 0;
        for (int i = start; i < end; i++)
        {
            string uuid = uuids[i];
            if (string.IsNullOrEmpty(uuid))
                continue;
            long seq = RemoveNear(uuid, hint, out bool wasStored);
            if (seq < 0)
                continue;
            removed++;
            hint = seq + 1;
            if (wasStored)
                storedUuids?.Add(uuid);
        }
        return removed;
    }

    /// <summary>Takes out the oldest event; its uuid text is made only when its row exists.</summary>
    public bool RemoveOldest(out string? storedUuid)
    {
        storedUuid = null;
        for (long seq = FirstSeq, end = EndSeq; seq < end; seq++)
        {
            var (block, index) = Locate(seq);
            ref var slot = ref block.Slots[index];
            if ((slot.Flags & Live) == 0)
                continue;
            if ((slot.Flags & Stored) != 0)
                storedUuid = UuidText(ref slot);
            Drop(block, ref slot);
            return true;
        }
        return false;
    }

    public void Clear()
    {
        _blocks.Clear();
        _count = _unstored = 0;
        _unstoredFrom = 0;
    }

    /// <summary>
    /// Copies up to <paramref name="max"/> live events, raw, from where <paramref name="cursor"/> stands (a fresh
    /// cursor starts at the oldest) and moves it on; their records are made from the copy outside the lock.
    /// False once the store is read to its end.
    /// </summary>
    public bool CopyFrom(ref Cursor cursor, int max, Snapshot into)
    {
        long seq = cursor.Started ? Math.Max(cursor.Next, FirstSeq) : FirstSeq;
        cursor.Started = true;
        long end = EndSeq;
        for (int copied = 0; seq < end && copied < max; seq++)
        {
            var (block, index) = Locate(seq);
            ref var slot = ref block.Slots[index];
            if ((slot.Flags & Live) == 0)
                continue;
            DrawUuid(ref slot);
            into.Append(block.Chars, ref slot, seq);
            copied++;
        }
        cursor.Next = seq;
        return seq < end;
    }

    /// <summary>
    /// Marks up to <paramref name="max"/> events that wait for their row as stored and copies them, oldest first:
    /// the caller hands each one's insert to the database before it takes any later delete.
    /// </summary>
    public void ClaimUnstored(int max, Snapshot into)
    {
        long seq = Math.Max(_unstoredFrom, FirstSeq);
        for (long end = EndSeq; seq < end && into.Count < max && _unstored > 0; seq++)
        {
            var (block, index) = Locate(seq);
            ref var slot = ref block.Slots[index];
            if ((slot.Flags & (Live | Stored)) != Live)
                continue;
            slot.Flags |= Stored;
            _unstored--;
            DrawUuid(ref slot);
            into.Append(block.Chars, ref slot, seq);
        }
        _unstoredFrom = seq;
    }

    /// <summary>
    /// Puts the properties texts a copy finished back into the events still held, so neither their row nor any
    /// batch parses them again: over the given text when it fits there, else into the block's spare room; an event
    /// for which neither fits is simply finished again later.
    /// </summary>
    public void KeepFinished(Snapshot from)
    {
        long first = FirstSeq, end = EndSeq;
        for (int i = 0; i < from.Count; i++)
        {
            long seq = from.SeqAt(i);
            if (!from.FinishedHere(i) || seq < first || seq >= end)
                continue;
            var (block, index) = Locate(seq);
            ref var slot = ref block.Slots[index];
            if ((slot.Flags & (Live | Normalized)) != Live)
                continue;
            var text = from.JsonAt(i);
            int start;
            if (text.Length <= slot.JsonLength)
                start = slot.JsonStart;
            else if (block.CharsUsed + text.Length <= block.Chars.Length)
                start = (block.CharsUsed += text.Length) - text.Length;
            else
                continue;
            text.CopyTo(block.Chars.AsSpan(start));
            slot.JsonStart = start;
            slot.JsonLength = text.Length;
            slot.ExtraUser = null;
            slot.Flags |= Normalized;
        }
    }

    /// <summary>
    /// Raw copies of slots with their texts, made under the lock and used outside it: finished (payload parsed,
    /// merged and written again) once, then taken as rows, batch text or records. Used again after <see cref="Clear"/>.
    /// </summary>
    public sealed class Snapshot
    {
        private Slot[] _slots = new Slot[64];
        private long[] _seqs = new long[64];
        private bool[] _finishedHere = new bool[64];
        private char[] _chars = new char[4096];
        private int _charsUsed;
        private readonly System.Text.StringBuilder _finishing = new(256);
        private string? _lastName;

        public int Count { get; private set; }

        internal long SeqAt(int i) => _seqs[i];

        internal bool FinishedHere(int i) => _finishedHere[i];

        internal ReadOnlySpan<char> JsonAt(int i) => Properties(ref _slots[i]);

        // A finished text given as none stands for the empty object, as a record made from it says.
        private ReadOnlySpan<char> Properties(ref Slot slot) => slot.JsonLength < 0 ? "{}" : _chars.AsSpan(slot.JsonStart, slot.JsonLength);

        internal void Append(char[] chars, ref Slot slot, long seq)
        {
            if (Count == _slots.Length)
            {
                Array.Resize(ref _slots, Count * 2);
                Array.Resize(ref _seqs, Count * 2);
                Array.Resize(ref _finishedHere, Count * 2);
            }
            _seqs[Count] = seq;
            _finishedHere[Count] = false;
            ref var copy = ref _slots[Count++];
            copy = slot;
            copy.NameStart = Put(chars.AsSpan(slot.NameStart, slot.NameLength));
            copy.JsonStart = slot.JsonLength > 0 ? Put(chars.AsSpan(slot.JsonStart, slot.JsonLength)) : 0;
        }

        /// <summary>
        /// Every copied payload not finished yet parsed (depth-limited; an unreadable text gives the empty object),
        /// merged with its extra-user text and written again, as a record made from it would upload it.
        /// </summary>
        public void Finish()
        {
            for (int i = 0; i < Count; i++)
            {
                ref var slot = ref _slots[i];
                if ((slot.Flags & Normalized) != 0)
                    continue;
                _finishedHere[i] = true;
                if (slot.ExtraUser == null && TrackingPropertiesText.IsFinishedAsGiven(_chars.AsSpan(slot.JsonStart, Math.Max(0, slot.JsonLength))))
                {
                    slot.Flags |= Normalized;
                    continue;
                }
                string? json = slot.JsonLength < 0 ? null : new string(_chars, slot.JsonStart, slot.JsonLength);
                _finishing.Clear();
                TrackingPropertiesText.Write(json, slot.ExtraUser, _finishing);
                int start = Reserve(_finishing.Length);
                _finishing.CopyTo(0, _chars.AsSpan(start), _finishing.Length);
                slot.JsonStart = start;
                slot.JsonLength = _finishing.Length;
                slot.ExtraUser = null;
                slot.Flags |= Normalized;
            }
        }

        /// <summary>The copied events as records, in order; finished first.</summary>
        public void TakeRecords(List<EventData> records)
        {
            Finish();
            for (int i = 0; i < Count; i++)
                records.Add(ToRecord(_chars, ref _slots[i]));
        }

        public void TakeRecords(List<object> records, List<string> uuids)
        {
            Finish();
            for (int i = 0; i < Count; i++)
            {
                var record = ToRecord(_chars, ref _slots[i]);
                records.Add(record);
                uuids.Add(record.uuid);
            }
        }

        /// <summary>The copied events' database rows, in order; finished first.</summary>
        public void TakeRows(List<SQLiteEventData> rows)
        {
            Finish();
            for (int i = 0; i < Count; i++)
            {
                ref var slot = ref _slots[i];
                rows.Add(new SQLiteEventData
                {
                    uuid = UuidText(ref slot),
                    event_name = Name(ref slot),
                    event_timestamp = slot.Timestamp,
                    public_properties = slot.PublicProperties ?? "",
                    event_properties = new string(Properties(ref slot)),
                    snum = slot.Snum,
                });
            }
        }

        /// <summary>The copied events as entries of the open batch, straight into its text; their uuids to <paramref name="uuids"/>. Finished first.</summary>
        public void WriteBatchEntries(TrackingBatchBody body, List<string> uuids)
        {
            Finish();
            var text = body.Text;
            for (int i = 0; i < Count; i++)
            {
                ref var slot = ref _slots[i];
                string uuid = UuidText(ref slot);
                uuids.Add(uuid);
                if (body.HasEntries)
                    text.Append(',');
                body.HasEntries = true;
                PafoJsonParser.SerializeEventEntry(uuid, _chars.AsSpan(slot.NameStart, slot.NameLength), slot.Timestamp,
                    slot.PublicProperties ?? "", Properties(ref slot), slot.Snum, text);
            }
        }

        public void Clear()
        {
            Array.Clear(_slots, 0, Count);
            Count = 0;
            _charsUsed = 0;
        }

        // Events mostly come in runs of one name: a row takes the text the one before it made.
        private string Name(ref Slot slot)
        {
            var name = _chars.AsSpan(slot.NameStart, slot.NameLength);
            if (_lastName == null || !name.SequenceEqual(_lastName))
                _lastName = new string(name);
            return _lastName;
        }

        private int Put(ReadOnlySpan<char> text)
        {
            int start = Reserve(text.Length);
            text.CopyTo(_chars.AsSpan(start));
            return start;
        }

        private int Reserve(int length)
        {
            if (_charsUsed + length > _chars.Length)
                Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charsUsed + length));
            _charsUsed += length;
            return _charsUsed - length;
        }
    }

    /// <summary>Where a share-at-a-time copy stands.</summary>
    public struct Cursor
    {
        internal bool Started;
        internal long Next;
    }

    private long FirstSeq => _blocks.Count == 0 ? 0 : _blocks[0].No << BlockShift;

    private long EndSeq => _blocks.Count == 0 ? 0 : (_blocks[^1].No << BlockShift) + _blocks[^1].Used;

    private (Block Block, int Index) Locate(long seq) =>
        (_blocks[(int)((seq >> BlockShift) - _blocks[0].No)], (int)(seq & (BlockSlots - 1)));

    /// <summary>The slot's sequence number, searched from <paramref name="hint"/> to the end and then from the start; -1 when absent.</summary>
    private long Find(string uuid, long hint)
    {
        bool canonical = TryCanonical(uuid, out var guid);
        long first = FirstSeq, end = EndSeq;
        hint = Math.Clamp(hint, first, end);
        for (long seq = hint; seq < end; seq++)
        {
            if (Matches(seq, uuid, canonical, guid))
                return seq;
        }
        for (long seq = first; seq < hint; seq++)
        {
            if (Matches(seq, uuid, canonical, guid))
                return seq;
        }
        return -1;
    }

    private bool Matches(long seq, string uuid, bool canonical, Guid guid)
    {
        var (block, index) = Locate(seq);
        ref var slot = ref block.Slots[index];
        if ((slot.Flags & (Live | UuidPending)) != Live)
            return false;
        return slot.UuidText != null ? string.Equals(slot.UuidText, uuid, StringComparison.Ordinal) : canonical && slot.Uuid == guid;
    }

    private long RemoveNear(string uuid, long hint, out bool wasStored)
    {
        wasStored = false;
        long seq = Find(uuid, hint);
        if (seq < 0)
            return -1;
        var (block, index) = Locate(seq);
        ref var slot = ref block.Slots[index];
        wasStored = (slot.Flags & Stored) != 0;
        Drop(block, ref slot);
        return seq;
    }

    private void Drop(Block block, ref Slot slot)
    {
        if ((slot.Flags & Stored) == 0)
            _unstored--;
        slot.Flags = 0;
        block.Live--;
        _count--;
        // Whole blocks at the old end whose events have all left are used again.
        while (_blocks.Count > 0 && _blocks[0].Live == 0 && _blocks[0].Used == BlockSlots)
        {
            var done = _blocks[0];
            _blocks.RemoveAt(0);
            if (_spare.Count < SpareBlocks && done.Chars.Length <= BlockChars * 4)
            {
                done.Reset();
                _spare.Push(done);
            }
        }
    }

    private Block WritableBlock()
    {
        if (_blocks.Count > 0 && _blocks[^1].Used < BlockSlots)
            return _blocks[^1];
        var block = _spare.Count > 0 ? _spare.Pop() : new Block();
        block.No = _nextBlockNo++;
        _blocks.Add(block);
        return block;
    }

    private static int Copy(Block block, string text)
    {
        int start = block.CharsUsed;
        if (start + text.Length > block.Chars.Length)
            Array.Resize(ref block.Chars, Math.Max(block.Chars.Length * 2, start + text.Length));
        text.CopyTo(block.Chars.AsSpan(start));
        block.CharsUsed = start + text.Length;
        return start;
    }

    private static void DrawUuid(ref Slot slot)
    {
        if ((slot.Flags & UuidPending) == 0)
            return;
        slot.Uuid = TrackingUuid.NewGuid();
        slot.Flags &= unchecked((byte)~UuidPending);
    }

    private static string UuidText(ref Slot slot)
    {
        DrawUuid(ref slot);
        return slot.UuidText ?? slot.Uuid.ToString();
    }

    private static EventData ToRecord(char[] chars, ref Slot slot)
    {
        string name = new(chars, slot.NameStart, slot.NameLength);
        string? json = slot.JsonLength < 0 ? null : new string(chars, slot.JsonStart, slot.JsonLength);
        var record = (slot.Flags & Normalized) != 0
            ? EventData.WithPropertiesJson(name, json ?? "{}")
            : EventData.WithPendingProperties(name, json, slot.ExtraUser);
        record.uuid = UuidText(ref slot);
        record.event_timestamp = slot.Timestamp;
        record.public_properties = slot.PublicProperties ?? "";
        record.snum = slot.Snum;
        return record;
    }

    internal struct Slot
    {
        public Guid Uuid;
        public string? UuidText;
        public long Timestamp;
        public string? PublicProperties;
        public string? ExtraUser;
        public int NameStart;
        public int NameLength;
        public int JsonStart;
        public int JsonLength;
        public int Snum;
        public byte Flags;
    }

    private sealed class Block
    {
        public readonly Slot[] Slots = new Slot[BlockSlots];
        public char[] Chars = new char[BlockChars];
        public int CharsUsed;
        public int Used;
        public int Live;
        public long No;

        public void Reset()
        {
            Array.Clear(Slots);
            CharsUsed = Used = Live = 0;
        }
    }
}
