using System.Diagnostics;
using Kv.Client.Database;
using SqliteCommand = Microsoft.Data.Sqlite.SqliteCommand;
using Microsoft.Data.Sqlite;

namespace Kv.Bench.Database;

/// <summary>
/// 100,000 inserts of a 6-column record through the manager's write queue on the database worker, in
/// batches, against raw Microsoft.Data.Sqlite inserts of the same rows in one transaction; plus the longest
/// time the posting (main) thread spent in one queued write, against the same producer handing the same rows
/// to a bare worker through a lock-free queue.
/// </summary>
public sealed class DatabaseQueueHarness : IHarness
{
    private static readonly int Rows = Smoke.Pick(100_000, 2_000);
    private const int RowsPerPost = 100;
    private static readonly int Rounds = Smoke.Pick(5, 1);
    private const int PacedBacklog = 1_000;
    private static readonly int[] GrowthSizes = Smoke.On ? [200, 2_000] : [1_000, 10_000, 100_000];

    public string Name => "database-queue";

    public sealed class BenchRow
    {
        public int Id { get; set; }

        public string? uuid { get; set; }

        public string? event_name { get; set; }

        public long event_timestamp { get; set; }

        public string? event_properties { get; set; }

        public int snum { get; set; }
    }

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kvbench-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Warm-up so both sides run compiled code.
            RunRaw(Path.Combine(folder, "warm-raw.db"), MakeRows(5_000));
            RunQueued(Path.Combine(folder, "warm-queue.db"), MakeRows(5_000), paced: false);
            using (var warmHandOff = new HandOffSink())
                RunTimed(warmHandOff, MakeRows(5_000), paced: false, clock: null);

            // Raw SQLite itself swings by nearly 2x between runs, so every queued run is set against the raw
            // runs just before and after it, and the figure is the median of those paired ratios.
            var raw = new List<double>();
            var results = new Dictionary<bool, List<(double Rate, double MaxBlockMs, double OwnMaxMs)>> { [false] = [], [true] = [] };
            var pairedRatios = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
            var handOffBlocks = new List<(double MaxBlockMs, double OwnMaxMs)>();
            double lastRaw = RunRaw(Path.Combine(folder, "raw-first.db"), MakeRows(Rows));
            for (int round = 0; round < Rounds; round++)
            {
                output.WriteLine($"round {round + 1}: raw {lastRaw:N0} rows/s");
                foreach (bool paced in new[] { false, true })
                {
                    (double rate, double maxBlockMs, double p999Ms, double ownMaxMs) = RunQueued(Path.Combine(folder, $"queue{round}{paced}.db"), MakeRows(Rows), paced);
                    double nextRaw = RunRaw(Path.Combine(folder, $"raw{round}{paced}.db"), MakeRows(Rows));
                    double rawAround = Math.Sqrt(lastRaw * nextRaw);
                    raw.Add(nextRaw);
                    lastRaw = nextRaw;
                    results[paced].Add((rate, maxBlockMs, ownMaxMs));
                    pairedRatios[paced].Add(rate / rawAround);
                    output.WriteLine($"  {(paced ? "paced" : "burst")}: queued {rate:N0} rows/s ({rate / rawAround:P0} of the raw runs around it), "
                        + $"longest main-thread block {maxBlockMs * 1000:N0} us (99.9th percentile {p999Ms * 1000:N1} us); {LastGcNote}");
                }
                // The baseline of the burst's blocks: the same producer handing the same rows to a bare worker.
                using (var handOff = new HandOffSink())
                {
                    (_, double maxBlockMs, _, double ownMaxMs) = RunTimed(handOff, MakeRows(Rows), paced: false, clock: null);
                    handOffBlocks.Add((maxBlockMs, ownMaxMs));
                    output.WriteLine($"  hand-off baseline (burst): longest main-thread block {maxBlockMs * 1000:N0} us; {LastGcNote}");
                }
            }
            foreach ((bool paced, List<double> ratios) in pairedRatios)
                Figures.Report($"queued inserts ({(paced ? "paced" : "burst")}) / raw, median of paired ratios", Median(ratios), "x", goal: Goal.AtLeast(0.5));
            foreach ((bool paced, List<(double Rate, double MaxBlockMs, double OwnMaxMs)> list) in results)
            {
                Figures.Report($"longest main-thread block of our own ({(paced ? "paced" : "burst")})" + (paced ? "" : ", against a bare hand-off"),
                    list.Max(r => r.OwnMaxMs) * 1000, "us", paced ? null : handOffBlocks.Max(b => b.OwnMaxMs) * 1000, Goal.AtMost(1000));
            }
            Figures.Report("longest main-thread block with the waits for a core (burst), against a bare hand-off",
                results[false].Max(r => r.MaxBlockMs) * 1000, "us", handOffBlocks.Max(b => b.MaxBlockMs) * 1000);
            // The raw inserts at the same sizes are the baseline: SQLite's own cost per row grows with the table (the
            // random uuids' index outgrows the caches), which is no cost of the queue's.
            var growth = new List<(double Size, double Cost)>();
            var rawGrowth = new List<(double Size, double Cost)>();
            foreach (int size in GrowthSizes)
            {
                var times = new List<double>();
                var rawTimes = new List<double>();
                for (int i = 0; i < Smoke.Pick(5, 1); i++)
                {
                    times.Add(size / RunQueued(Path.Combine(folder, $"growth{size}-{i}.db"), MakeRows(size), paced: false).Rate * 1000);
                    rawTimes.Add(size / RunRaw(Path.Combine(folder, $"growth-raw{size}-{i}.db"), MakeRows(size)) * 1000);
                }
                growth.Add((size, Median(times)));
                rawGrowth.Add((size, Median(rawTimes)));
            }
            Growth.Report(output, "rows through the queue", "ms", growth, "raw inserts", rawGrowth);
            // One more pass of each kind that also reads this thread's run-queue wait around every enqueue, so
            // the longest block can be split into GC pause, time the OS kept the thread off a core, and ours.
            // Kept apart from the timed rounds: the extra reads slow the producer.
            if (RunQueueClock.TryOpen() is { } clock)
            {
                using (clock)
                {
                    foreach (bool paced in new[] { false, true })
                    {
                        RunQueued(Path.Combine(folder, $"attributed{paced}.db"), MakeRows(Rows), paced, clock);
                        output.WriteLine($"attributed {(paced ? "paced" : "burst")}: {LastAttribution}");
                    }
                }
            }
            output.WriteLine($"4 writer threads at once: {RunConcurrentWriters(Path.Combine(folder, "writers.db"), MakeRows(Rows), 4):N0} rows/s, all {Rows:N0} rows stored");
            double rawMedian = Median(raw);
            output.WriteLine($"raw median {rawMedian:N0} rows/s");
            foreach ((bool paced, List<(double Rate, double MaxBlockMs, double OwnMaxMs)> list) in results)
            {
                double rate = Median(list.Select(r => r.Rate).ToList());
                output.WriteLine($"{(paced ? "paced" : "burst")}: median {rate:N0} rows/s = {rate / rawMedian:P0} of raw (goal >= 50%), "
                    + $"longest main-thread block {list.Max(r => r.MaxBlockMs) * 1000:N0} us, of it ours (less GC pause and run-queue wait) "
                    + $"{list.Max(r => r.OwnMaxMs) * 1000:N0} us (goal <= 1000 us)");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static BenchRow[] MakeRows(int n)
    {
        var rows = new BenchRow[n];
        for (int i = 0; i < n; i++)
        {
            rows[i] = new BenchRow
            {
                uuid = Guid.NewGuid().ToString("N"),
                event_name = "level_complete",
                event_timestamp = 1_700_000_000L + i,
                event_properties = "{\"level\":" + (i % 50) + ",\"coins\":" + i + "}",
                snum = i,
            };
        }
        return rows;
    }

    /// <summary>Raw inserts in one transaction with one prepared command, the database set up like the bridge's.</summary>
    private static double RunRaw(string path, BenchRow[] rows)
    {
        using var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        conn.Open();
        using (SqliteCommand setup = conn.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; "
                + "CREATE TABLE BenchRow (Id INTEGER PRIMARY KEY AUTOINCREMENT, uuid TEXT, event_name TEXT, event_timestamp INTEGER, event_properties TEXT, snum INTEGER); "
                // The manager indexes the uuid column of every table it creates: the baseline carries the same index.
                + "CREATE INDEX BenchRow_uuid ON BenchRow (uuid)";
            setup.ExecuteNonQuery();
        }
        Stopwatch watch = Stopwatch.StartNew();
        using (SqliteTransaction tx = conn.BeginTransaction())
        using (SqliteCommand insert = conn.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO BenchRow (uuid, event_name, event_timestamp, event_properties, snum) VALUES ($u, $n, $t, $p, $s)";
            SqliteParameter u = insert.Parameters.Add("$u", SqliteType.Text);
            SqliteParameter n = insert.Parameters.Add("$n", SqliteType.Text);
            SqliteParameter t = insert.Parameters.Add("$t", SqliteType.Integer);
            SqliteParameter p = insert.Parameters.Add("$p", SqliteType.Text);
            SqliteParameter s = insert.Parameters.Add("$s", SqliteType.Integer);
            insert.Prepare();
            foreach (BenchRow row in rows)
            {
                u.Value = row.uuid;
                n.Value = row.event_name;
                t.Value = row.event_timestamp;
                p.Value = row.event_properties;
                s.Value = row.snum;
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        watch.Stop();
        return rows.Length / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The tracking SDK's path: enqueue on the posting thread, a batch job posted per 100 rows, drained at the end.</summary>
    private static (double Rate, double MaxBlockMs, double P999Ms, double OwnMaxMs) RunQueued(string path, BenchRow[] rows, bool paced, RunQueueClock? clock = null)
    {
        using var sink = new ManagerSink(path);
        return RunTimed(sink, rows, paced, clock);
    }

    /// <summary>
    /// Hands the rows to the sink one at a time, timing each hand-off (a group's wake-up included in its last).
    /// With a clock the run-queue wait and the thread's voluntary context switches (sleeps on a lock or an
    /// event) are read around every hand-off; without one the wait is read once per 100 (outside the timed
    /// parts), and each hand-off of the group is charged the group's wait, which may leave a block of ours
    /// looking smaller than it was when the OS took the thread away elsewhere in the group.
    /// </summary>
    private static (double Rate, double MaxBlockMs, double P999Ms, double OwnMaxMs) RunTimed(IRowSink sink, BenchRow[] rows, bool paced, RunQueueClock? clock)
    {
        using RunQueueClock? groupClock = clock == null ? RunQueueClock.TryOpen() : null;
        var offCore = new long[rows.Length];
        var slept = new long[rows.Length];
        long groupWaitStart = 0, groupSleepsStart = 0;
        var blocks = new long[rows.Length];
        var gcInBlock = new long[rows.Length];
        // The prepared rows are old by now, as an app's records are by the time they are written.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        int gen0Before = GC.CollectionCount(0), gen1Before = GC.CollectionCount(1), gen2Before = GC.CollectionCount(2);
        Stopwatch watch = Stopwatch.StartNew();
        for (int i = 0; i < rows.Length; i++)
        {
            if (groupClock != null && i % RowsPerPost == 0)
            {
                groupWaitStart = groupClock.WaitNs();
                groupSleepsStart = ThreadSwitches.Voluntary();
            }
            long waitBefore = clock?.WaitNs() ?? 0;
            long sleepsBefore = clock != null ? ThreadSwitches.Voluntary() : 0;
            long gcBefore = GC.GetTotalPauseDuration().Ticks;
            long start = Stopwatch.GetTimestamp();
            sink.Add(rows[i]);
            if (i % RowsPerPost == RowsPerPost - 1)
                sink.EndGroup();
            blocks[i] = Stopwatch.GetTimestamp() - start;
            gcInBlock[i] = GC.GetTotalPauseDuration().Ticks - gcBefore;
            if (clock != null)
            {
                slept[i] = ThreadSwitches.Voluntary() - sleepsBefore;
                offCore[i] = clock.WaitNs() - waitBefore;
            }
            else if (groupClock != null && (i % RowsPerPost == RowsPerPost - 1 || i == rows.Length - 1))
            {
                Array.Fill(offCore, groupClock.WaitNs() - groupWaitStart, i - i % RowsPerPost, i % RowsPerPost + 1);
                Array.Fill(slept, ThreadSwitches.Voluntary() - groupSleepsStart, i - i % RowsPerPost, i % RowsPerPost + 1);
            }
            // Paced like the app, which makes a few events per frame: keep at most a few batches queued.
            // The wait is the producer idling between frames, not time spent in a write.
            if (paced && i % RowsPerPost == RowsPerPost - 1)
            {
                while (sink.Pending > PacedBacklog)
                    Thread.Yield();
            }
        }
        int stored = sink.Drain();
        watch.Stop();
        LastGcNote = $"GC: {GC.CollectionCount(0) - gen0Before}/{GC.CollectionCount(1) - gen1Before}/{GC.CollectionCount(2) - gen2Before} "
            + $"collections (gen0/1/2), {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:N1} ms paused";
        if (stored != rows.Length)
            throw new InvalidOperationException($"expected {rows.Length} rows, found {stored}");

        double toMs = 1000.0 / Stopwatch.Frequency;
        int worst = Array.IndexOf(blocks, blocks.Max());
        long worstNoGc = 0;
        int worstNoGcAt = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            long own = Math.Max(0, blocks[i] - gcInBlock[i] * Stopwatch.Frequency / TimeSpan.TicksPerSecond);
            if (own > worstNoGc)
            {
                worstNoGc = own;
                worstNoGcAt = i;
            }
        }
        // Ours: the block less the GC pause and the run-queue wait inside it.
        double ToUs(long stamps) => stamps * 1e6 / Stopwatch.Frequency;
        int worstOwn = 0;
        double worstOwnUs = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            double own = ToUs(blocks[i]) - gcInBlock[i] / 10.0 - offCore[i] / 1000.0;
            if (own > worstOwnUs)
            {
                worstOwnUs = own;
                worstOwn = i;
            }
        }
        {
            LastAttribution = $"longest block {ToUs(blocks[worst]):N0} us at #{worst} = {gcInBlock[worst] / 10.0:N0} us GC pause + "
                + $"{offCore[worst] / 1000.0:N0} us off-core (run-queue wait) + the rest; longest block of our own "
                + $"(less GC pause and run-queue wait) {worstOwnUs:N0} us at #{worstOwn}; "
                + $"GC pause inside enqueues in all {gcInBlock.Sum() / 10.0:N0} us, longest {gcInBlock.Max() / 10.0:N0} us; "
                + $"the thread slept (a voluntary switch: a wait on a lock or an event) in {slept.Count(n => n > 0)} of {rows.Length:N0} enqueues"
                + (slept.Any(n => n > 0) ? $", the longest of them {Enumerable.Range(0, rows.Length).Where(i => slept[i] > 0).Max(i => ToUs(blocks[i])):N0} us" : "");
        }
        LastGcNote += $"; worst at #{worst} with {gcInBlock[worst] / 10.0:N0} us GC pause and {offCore[worst] / 1000.0:N0} us run-queue wait{(clock == null ? " (of its group of 100)" : "")} inside; "
            + $"worst without GC pause {worstNoGc * toMs * 1000:N0} us at #{worstNoGcAt}; ours (less both) {worstOwnUs:N0} us at #{worstOwn}, "
            + $"with {slept[worstOwn]} voluntary switches (sleeps on a lock or an event){(clock == null ? " in its group of 100" : "")}";
        Array.Sort(blocks);
        return (rows.Length / watch.Elapsed.TotalSeconds, blocks[^1] * toMs, blocks[(int)(blocks.Length * 0.999)] * toMs, worstOwnUs / 1000);
    }

    /// <summary>Several threads enqueue at once while the worker writes; every row must arrive.</summary>
    private static double RunConcurrentWriters(string path, BenchRow[] rows, int writers)
    {
        using var queue = new SqliteWorkQueue();
        SQLiteManager manager = queue.RunSync(() => new SQLiteManager(path, [typeof(BenchRow)]))!;
        Action batch = manager.ExecuteOperationsAsync;
        Stopwatch watch = Stopwatch.StartNew();
        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            int first = w;
            threads[w] = new Thread(() =>
            {
                for (int i = first; i < rows.Length; i += writers)
                {
                    manager.EnqueueInsert(rows[i], nameof(BenchRow.uuid));
                    if (i % RowsPerPost == 0)
                        queue.PostAsync(batch);
                }
            });
            threads[w].Start();
        }
        foreach (Thread t in threads)
            t.Join();
        queue.RunSyncAction(manager.DrainAllPendingOperations);
        watch.Stop();
        int stored = queue.RunSync(() => manager.GetTableRowCounts([typeof(BenchRow)]))!["BenchRow"];
        if (stored != rows.Length || manager.DroppedOperationCount != 0 || manager.PendingOperationCount != 0)
            throw new InvalidOperationException($"writers: expected {rows.Length} rows, found {stored}");
        queue.RunSyncAction(manager.CloseDatabase);
        return rows.Length / watch.Elapsed.TotalSeconds;
    }

    private static string LastGcNote = "";

    private static string LastAttribution = "";

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
