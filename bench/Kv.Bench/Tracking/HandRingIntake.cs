using Microsoft.Data.Sqlite;

namespace Kv.Bench.Tracking;

/// <summary>
/// The cheapest correct intake of tracked events written by hand: the frame stamps each event and appends its
/// name and payload to a preallocated ring, one writer and one reader, and wakes a worker once a frame; the worker
/// drains what it finds into the events table (uuid index included) in one transaction of prepared inserts.
/// The ring holds a whole burst (the worker writes slower than a burst comes; the SDK keeps such a backlog in
/// memory too); nothing is dropped: a full ring makes the writer wait for the worker. Made without a database, it is the
/// floor: the append alone, its events let go at the frame's end.
/// </summary>
internal sealed class HandRingIntake : IDisposable
{
    private readonly int _mask;
    private readonly Entry[] _entries;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread? _worker;
    private readonly SqliteConnection? _connection;
    private long _tail;
    private long _head;
    private volatile bool _stopping;
    private long _stored;

    /// <param name="burst">Events the ring must hold at once; rounded up to a power of two.</param>
    public HandRingIntake(string? databasePath, int burst)
    {
        int capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(burst, 1024));
        _entries = new Entry[capacity];
        _mask = capacity - 1;
        if (databasePath is null)
            return;
        _connection = new SqliteConnection("Data Source=" + databasePath + ";Pooling=False");
        _connection.Open();
        using (var setup = _connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; "
                + "CREATE TABLE events (Id INTEGER PRIMARY KEY AUTOINCREMENT, uuid TEXT, event_name TEXT, event_timestamp INTEGER, "
                + "public_properties TEXT, event_properties TEXT, snum INTEGER); CREATE INDEX events_uuid ON events (uuid)";
            setup.ExecuteNonQuery();
        }
        _worker = new Thread(Drain) { IsBackground = true, Name = "hand intake" };
        _worker.Start();
    }

    /// <summary>Rows the worker has committed.</summary>
    public long Stored => Interlocked.Read(ref _stored);

    /// <summary>The frame's append; waits only when the worker has fallen a whole ring behind.</summary>
    public void Append(string name, string payload, string publicProperties, long timestamp)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _entries.Length)
        {
            _wake.Release();
            var spin = new SpinWait();
            while (tail - Volatile.Read(ref _head) >= _entries.Length)
                spin.SpinOnce();
        }
        ref var entry = ref _entries[(int)(tail & _mask)];
        entry.Name = name;
        entry.Payload = payload;
        entry.PublicProperties = publicProperties;
        entry.Timestamp = timestamp;
        Volatile.Write(ref _tail, tail + 1);
    }

    /// <summary>Once a frame: the worker takes what the frame appended.</summary>
    public void Wake() => _wake.Release();

    /// <summary>The floor's frame end, without a worker: the appended events are let go.</summary>
    public void Discard() => Volatile.Write(ref _head, _tail);

    /// <summary>Waits until every appended event is committed.</summary>
    public void Flush()
    {
        if (_worker is null)
            return;
        long target = Volatile.Read(ref _tail);
        while (Stored < target)
        {
            _wake.Release();
            Thread.Sleep(1);
        }
    }

    private void Drain()
    {
        using var insert = _connection!.CreateCommand();
        insert.CommandText = "INSERT INTO events (uuid, event_name, event_timestamp, public_properties, event_properties, snum) "
            + "VALUES ($u, $n, $t, $pp, $p, 1)";
        var uuid = insert.Parameters.Add("$u", SqliteType.Text);
        var name = insert.Parameters.Add("$n", SqliteType.Text);
        var time = insert.Parameters.Add("$t", SqliteType.Integer);
        var publicProperties = insert.Parameters.Add("$pp", SqliteType.Text);
        var payload = insert.Parameters.Add("$p", SqliteType.Text);
        insert.Prepare();
        while (true)
        {
            _wake.Wait();
            long head = _head, tail = Volatile.Read(ref _tail);
            if (tail == head)
            {
                if (_stopping) return;
                continue;
            }
            using (var transaction = _connection.BeginTransaction())
            {
                insert.Transaction = transaction;
                for (long i = head; i < tail; i++)
                {
                    ref var entry = ref _entries[(int)(i & _mask)];
                    uuid.Value = Guid.NewGuid().ToString();
                    name.Value = entry.Name;
                    time.Value = entry.Timestamp;
                    publicProperties.Value = entry.PublicProperties;
                    payload.Value = entry.Payload;
                    insert.ExecuteNonQuery();
                    entry = default;
                }
                transaction.Commit();
            }
            Volatile.Write(ref _head, tail);
            Interlocked.Add(ref _stored, tail - head);
        }
    }

    public void Dispose()
    {
        if (_worker is not null)
        {
            Flush();
            _stopping = true;
            _wake.Release();
            _worker.Join();
            _connection!.Dispose();
        }
        _wake.Dispose();
    }

    private struct Entry
    {
        public string Name;
        public string Payload;
        public string PublicProperties;
        public long Timestamp;
    }
}
