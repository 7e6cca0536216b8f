using System.Globalization;
using System.Text;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.ShotTables;

/// <summary>Runs each game's board with its generator on a headless engine at the client's 30 frames a second
/// and turns what the generator recorded into the Lua table text of its shots, by outcome.</summary>
internal static class ShotTableRecorder
{
    private const float FrameSeconds = 1f / 30f;
    private static readonly ManualClock Clock = new();
    private static bool started;

    private static void StartEngine()
    {
        if (started) return;
        started = true;
        EngineLoop.Reset(Clock);
        EngineHost.Attach(new HeadlessRenderer());
        var root = Path.Combine(Path.GetTempPath(), "kv-shottables-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        App.Initialize(new AppOptions { DataRoot = root });
        EngineLog.Filter = LogKind.Warning;
    }

    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            EngineLoop.Step();
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fires shots drawn from the server's old launch ranges until every hole has <paramref name="perHole"/>
    /// records (or the budget is spent); one ball a frame, many in flight, as the generator's own sweep does.</summary>
    private static void Sweep(Func<bool> fire, Func<int, int> recordsOf, int holes, int perHole, Func<bool> running, int budget)
    {
        for (int shot = 0; shot < budget; shot++)
        {
            bool full = true;
            for (int h = 1; h <= holes && full; h++) full = recordsOf(h) >= perHole;
            if (full) break;
            if (!fire()) shot--;
            Step();
        }
        for (int i = 0; i < 30 * 30 && running(); i++) Step();
    }

    private static void Report(string game, int holes, Func<int, int> recordsOf)
    {
        var sb = new StringBuilder(game + ":");
        for (int h = 1; h <= holes; h++) sb.Append(' ').Append(recordsOf(h));
        Console.WriteLine(sb.ToString());
    }

    public static string Plinko(Random random, int perHole)
    {
        StartEngine();
        var manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
        var generator = manager.SceneObject.AddComponent<PlinkoBallTestManager>();
        Step(2);
        return PegBoardTable("plinko", PlinkoBoardLayout.Results, perHole, manager.SceneObject, generator.results, () =>
        {
            if (manager.ballCache.Count == 0) return false;
            generator.shotPosId = random.Next(manager.shotPosList.Count);
            generator.shotForce = random.Next(5, 13);
            generator.efDir = (PlinkoForceDir)random.Next(1, 3);
            generator.efForce = random.Next(40, 400);
            return generator.FireTestBall() != null;
        }, manager.HasRunningBall, PlinkoShotTableFile.ToLuaTable);
    }

    public static string Pinko(Random random, int perHole)
    {
        StartEngine();
        var manager = PinkoBoardLayout.Build(PinkoBoardLayout.BuildBallTemplate());
        var generator = manager.SceneObject.AddComponent<PinkoBallTestManager>();
        Step(2);
        // The same entries as the Plinko tables, each followed by a comma: {{point,force,dir,strength,seconds},...}.
        static string LuaList(IReadOnlyList<PinkoBallTestManager.ShotTestDataS> list)
        {
            var sb = new StringBuilder("{");
            foreach (var r in list)
                PegShotLua.AppendEntry(sb, r.shotMachineId, r.shotForce, (int)r.efForceDir, r.efForceStrength, r.durationTime).Append(',');
            return sb.Append('}').ToString();
        }
        return PegBoardTable("pinko", PinkoBoardLayout.Results, perHole, manager.SceneObject, generator.results, () =>
        {
            if (manager.ballCache.Count == 0) return false;
            generator.shotPosId = random.Next(manager.shotPosList.Count);
            generator.shotForce = random.Next(20, 41);
            generator.efDir = (PinkoForceDir)random.Next(1, 3);
            generator.efForce = random.Next(40, 400);
            return generator.FireTestBall() != null;
        }, manager.HasRunningBall, LuaList);
    }

    /// <summary>A peg board's sweep through its generator and the table of the first <paramref name="perHole"/>
    /// records of each hole (the generator keys a hole's records by 100 + hole); the board goes afterwards.</summary>
    private static string PegBoardTable<TRecord>(string game, int holes, int perHole, SceneObject board,
        SortedDictionary<int, List<TRecord>> results, Func<bool> fire, Func<bool> running, Func<IReadOnlyList<TRecord>, string> luaList)
    {
        int Records(int hole) => results.TryGetValue(100 + hole, out var list) ? list.Count : 0;
        Sweep(fire, Records, holes, perHole, running, 20000);
        Report(game, holes, Records);
        var sb = new StringBuilder("{\n");
        for (int hole = 1; hole <= holes; hole++)
            if (results.TryGetValue(100 + hole, out var list))
                sb.Append(Invariant($"  [{hole}] = ")).Append(luaList(list.Take(perHole).ToList())).Append(",\n");
        EngineObject.DestroyNow(board);
        Step();
        return sb.Append('}').ToString();
    }

    /// <summary>The simulator's batch over drawn launch pairs; its own table text, grouped by hole.</summary>
    public static string LuckyPlinko(Random random, int perHole)
    {
        StartEngine();
        var manager = LuckyPlinkoBoardLayout.Build(withTestManager: true);
        var tester = manager.SceneObject.GetComponent<LuckyPlinkoBallTestManager>()!;
        // The simulator reads its launch file at start; the pairs come as text here.
        tester.launchConfigFile = Path.Combine(App.PersistentDataPath, "no-launch-pairs.csv");
        File.WriteAllText(tester.launchConfigFile, "");
        tester.saveToFile = false;
        tester.printToConsole = false;
        Step(2);
        var kept = new List<LuckyPlinkoBallTestManager.TestResult>();
        for (int round = 0; round < 40; round++)
        {
            var text = new StringBuilder();
            for (int i = 0; i < 200; i++)
                text.Append(Invariant($"{random.Next(-400, 401) / 100000.0} 0 0 {random.Next(-200, 201) / 1000.0} 0.01 0\n"));
            tester.StartDataTest(text.ToString(), 1f);
            for (int i = 0; i < 200 * 30 * 30 && tester.isRunning; i++) Step();
            foreach (var r in tester.results)
                if (kept.Count(k => k.rewardResultType == r.rewardResultType) < perHole) kept.Add(r);
            if (Enumerable.Range(1, LuckyPlinkoBoardLayout.Holes).All(h => kept.Count(k => (int)k.rewardResultType == h) >= perHole)) break;
        }
        Report("luckyplinko", LuckyPlinkoBoardLayout.Holes, h => kept.Count(k => (int)k.rewardResultType == h));
        var table = LuckyPlinkoBallTestManager.ShotTableText(kept);
        EngineObject.DestroyNow(manager.SceneObject);
        Step();
        // The simulator's text starts with its engine line; this file carries its own.
        return table[(table.IndexOf('\n', StringComparison.Ordinal) + 1)..].TrimEnd();
    }

    /// <summary>The drop table's batch over drawn force sets; its own force table keyed by the three zones.</summary>
    public static string DropBall(Random random)
    {
        StartEngine();
        var manager = DropBallBoardLayout.Build();
        manager.saveToFile = false;
        manager.printToConsole = false;
        Step(2);
        var text = new StringBuilder();
        for (int i = 0; i < 600; i++)
            for (int ball = 0; ball < 3; ball++)
                text.Append(Invariant($"{random.Next(-250, 251) / 100.0} 0 {random.Next(-250, 251) / 100.0} "));
        manager.StartDataTest(text.ToString(), 2.5f);
        for (int i = 0; i < 600 * 400 && manager.IsRunning; i++) Step();
        int Key(IEnumerable<System.Numerics.Vector3> positions) => positions.Select(DropBallZones.GetLandingZone).Aggregate(0, (k, z) => k * 10 + z);
        int Resting() => Key(manager.ballList.Select(b => b.Transform.LocalPosition));
        // Check shots: a set is kept when its balls had stopped at the end of the batch shot and a single shot at
        // the sample's speed rests in the same zones when the table first reports them stopped and still later.
        var kept = new List<DropBallTestResult>();
        foreach (var r in manager.results)
        {
            if (!r.ballsStopped.All(stopped => stopped)) continue;
            manager.StartDataTest(r.ballForces.ToArray(), DropBallSpeed);
            Step();
            for (int i = 0; i < 30 * 30 && !manager.IsBallStopped(); i++) Step();
            int atStop = Resting();
            Step(3 * 30);
            if (atStop == Key(r.ballFinalPositions) && Resting() == atStop) kept.Add(r);
        }
        var keys = kept.Select(r => Key(r.ballFinalPositions)).Distinct().Order().ToList();
        Console.WriteLine(Invariant($"dropball: {manager.results.Count} accepted, {kept.Count} checked, keys ") + string.Join(",", keys));
        var table = Invariant($"{{\n  speed = {DropBallSpeed},\n  forces = ") + DropBallZones.ForceTable(kept) + ",\n}";
        EngineObject.DestroyNow(manager.SceneObject);
        Step();
        return table;
    }

    /// <summary>The speed value the sample's single shots run at (a few world steps a frame: about twice real time).</summary>
    private const float DropBallSpeed = 0.1f;

    /// <summary>Shots at a rack of six before the cue ball on a fresh table each, as the sample opens it: the cue's
    /// power and angle (degrees) by how many object balls it pockets (shots that pocket the cue ball are left
    /// out). The rack is written with them, so the scripts place the balls the shots were measured on.</summary>
    public static string Billiards(Random random, int perOutcome)
    {
        StartEngine();
        // The table's sounds are not needed here.
        EngineLog.Filter = LogKind.Error;
        var template = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(ContentFolder, BilliardTableLayout.TemplatePath)), BilliardTableLayout.TemplatePath);
        var rack = BilliardTableLayout.Rack(RackApexX).Take(RackBalls).Select(b => b.Position).ToList();
        var shots = new SortedDictionary<int, List<(int Power, int Angle)>>();
        for (int n = 0; n < 3; n++) shots[n] = new();
        for (int attempt = 0; attempt < 1500 && shots.Values.Any(l => l.Count < perOutcome); attempt++)
        {
            // Power in hundredths (the scripts divide), angle in whole degrees.
            int power = random.Next(40, 201);
            int angle = random.Next(-20, 21);
            var manager = BilliardTableLayout.Load(template, null);
            Step();
            var cue = manager.GetComponentInChildren<KvBilliardMainBall>()!;
            cue.PlaceCueBall(BilliardTableStage.DefaultCueSpot);
            foreach (var at in rack) manager.OpenBallPhysics(manager.GetBallGameObject(at, System.Numerics.Vector3.Zero));
            Step();
            float a = angle * MathF.PI / 180f;
            var dir = new System.Numerics.Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            manager.ShootCueBall(power / 100f, dir, dir, 5, false);
            for (int i = 0; i < 30 * 60 && manager.isRunning; i++) Step();
            var balls = manager.GetComponentsInChildren<KvBilliardBall>(includeInactive: true);
            int pocketed = balls.Count(b => !b.inUser);
            if (!manager.isRunning && cue.inUser && shots.TryGetValue(pocketed, out var list) && list.Count < perOutcome && !list.Contains((power, angle)))
                list.Add((power, angle));
            EngineObject.DestroyNow(manager.SceneObject);
            Step();
        }
        Report("billiards", 3, n => shots[n - 1].Count);
        var sb = new StringBuilder("{\n  rack = {");
        foreach (var at in rack) sb.Append(Invariant($"{{ x = {at.X}, y = {at.Y} }}, "));
        sb.Append("},\n  shots = {\n");
        foreach (var (pocketed, list) in shots)
        {
            sb.Append(Invariant($"    [{pocketed}] = {{"));
            foreach (var (power, angle) in list) sb.Append(Invariant($"{{{power},{angle}}},"));
            sb.Append("},\n");
        }
        return sb.Append("  },\n}").ToString();
    }

    private const float RackApexX = 180f;
    private const int RackBalls = 6;

    private static string ContentFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no repository root"), "content");
        }
    }
}
