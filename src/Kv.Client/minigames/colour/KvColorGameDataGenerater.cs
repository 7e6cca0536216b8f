/*
 * Keeps one job per generator type and works through the jobs once per Update. GetData creates the
 * generator when needed and adds to a job's wanted count; RunJob then reads the state of each
 * hidden table, hands out finished records, throws failed ones again, and starts or spawns tables
 * while throws are still wanted. The tables do their own recording and report back only through
 * their state field. A job ends either by dropping its idle tables or through GiveUp, which raises
 * the failure event. Pausing freezes both the generator and its tables.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// Produces recorded colour throws on demand: hidden colour tables far from the visible scene throw their
/// dice on the engine's physics, and every throw that ends with all dice flat reaches the scripts as a
/// <see cref="KvColorGameScene.ColorGameThrowRecord"/> through <see cref="onColorDataGenerate"/>.
/// </summary>
public partial class KvColorGameDataGenerater : Behaviour
{
    public const string ObjectName = "KvColorGameDataGenerater";
    public const string RecordEventText = "onColorDataGenerate";
    /// <summary>Raised with the generator type (boxed int) when a job gives up.</summary>
    public const string FailedEventText = "onColorDataGenerateFailed";
    public const string TableTemplatePath = "Assets/ColorGame/Templates/ColorTable.tpl";
    public const string NameSeparator = "_";
    /// <summary>The visible parts a hidden table does not need.</summary>
    public const string HiddenChildPath = "View";
    /// <summary>Failed throws in a row after which a job stops and reports, instead of throwing for ever.</summary>
    internal static int MaxFailedThrowsInARow = 200;

    private const int MinRecordFrames = 5;

    public static KvColorGameDataGenerater? Instance;

    /// <summary>Raised with (event text, throw record) for a record of more than 5 frames.</summary>
    public static event ObjectDelegate? onColorDataGenerate;

    private readonly List<ColorGameGenJob> jobs = new();
    private int placeSlot;

    public IReadOnlyList<ColorGameGenJob> Jobs => jobs;

    internal static void RaiseColorDataGenerate(string text, object record) => onColorDataGenerate?.Invoke(text, record);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        // A generator destroyed after another has taken over Instance must not clear the newer
        // one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void GetData(int needCount, int generatorType)
    {
        if (generatorType != (int)ColorGameGeneratorType.ClassicThree && generatorType != (int)ColorGameGeneratorType.PlusSix)
        {
            // Tables without dice would fail every throw: refuse at once.
            EngineLog.Error($"Colour throws of generator type {generatorType} cannot be made: the types are 3 and 6");
            RaiseColorDataGenerate(FailedEventText, generatorType);
            return;
        }
        // Instance is set in OnCreate and read on the next line, so this relies on AddComponent
        // running OnCreate before it returns.
        if (!Alive(Instance)) new SceneObject(ObjectName).AddComponent<KvColorGameDataGenerater>();
        var generator = Instance!;
        var type = (ColorGameGeneratorType)generatorType;
        foreach (var job in generator.jobs)
        {
            if (job.generatorType != type) continue;
            // A second request of the same type raises the count of the running job, so its tables
            // and its failure count are shared.
            job.needCount += needCount;
            return;
        }
        generator.jobs.Add(new ColorGameGenJob { generatorType = type, needCount = needCount });
    }

    /// <summary>A drop game takes the physics over: hidden colour throws wait meanwhile.</summary>
    public static void PauseIfRunning()
    {
        if (Alive(Instance)) Instance!.PauseRunData();
    }

    public static void ContinueIfRunning()
    {
        if (Alive(Instance)) Instance!.ContinueRunData();
    }

    public void PauseRunData()
    {
        foreach (var job in jobs)
            foreach (var scene in job.scenes)
                if (Alive(scene))
                {
                    // The motion has to be saved while the bodies are still in the physics, so
                    // this comes before the table is deactivated; ContinueRunData activates first
                    // and restores the motion after.
                    scene.HoldThrow();
                    scene.SceneObject.SetActive(false);
                }
        SceneObject.SetActive(false);
    }

    public void ContinueRunData()
    {
        SceneObject.SetActive(true);
        foreach (var job in jobs)
            foreach (var scene in job.scenes)
                if (Alive(scene))
                {
                    scene.SceneObject.SetActive(true);
                    scene.ResumeThrow();
                }
    }

    protected override void Update()
    {
        foreach (var job in jobs) RunJob(job);
    }

    private void RunJob(ColorGameGenJob job)
    {
        job.doneThisFrame = 0;
        job.busyThisFrame = 0;
        job.scenes.RemoveAll(static s => !Alive(s));
        foreach (var scene in job.scenes)
        {
            switch (scene.state)
            {
                case ColorGameState.End:
                    job.failedInARow = 0;
                    EmitRecord(scene.GetFinishedRecord());
                    scene.state = ColorGameState.NotStart;
                    job.doneThisFrame++;
                    break;
                case ColorGameState.Failed:
                case ColorGameState.FatalError:
                    // The count covers all tables of the job, and any finished throw sets it back
                    // to 0. With the limit at 200, the 201st failure in a row gives up.
                    if (++job.failedInARow > MaxFailedThrowsInARow)
                    {
                        GiveUp(job);
                        // GiveUp has emptied job.scenes, the list this loop walks, so the loop
                        // must not take another step.
                        return;
                    }
                    // A retry calls the table directly and not through StartSceneThrow: the throw
                    // was already taken off needCount when it first started, and the table keeps
                    // its place.
                    scene.StartThrow();
                    job.busyThisFrame++;
                    break;
                case ColorGameState.Playing:
                    job.busyThisFrame++;
                    break;
            }
        }
        if (job.needCount > 0)
        {
            RestartIdleScenes(job);
            SpawnScenes(job);
        }
        // Tables started a moment ago by RestartIdleScenes or SpawnScenes are not in
        // busyThisFrame. For a request of one throw, spawning brings needCount to 0 with
        // busyThisFrame still 0; without the look at the Playing state the new table would be
        // destroyed at once.
        if (job.needCount <= 0 && job.busyThisFrame <= 0 && !job.scenes.Exists(static s => s.state == ColorGameState.Playing))
            DropScenes(job);
    }

    private static void EmitRecord(KvColorGameScene.ColorGameThrowRecord? record)
    {
        if (record is null || record.frames.Count <= MinRecordFrames) return;
        RaiseColorDataGenerate(RecordEventText, record);
    }

    private void GiveUp(ColorGameGenJob job)
    {
        EngineLog.Error($"Colour throws of type {job.generatorType} stopped with {job.needCount} still wanted: no table, or {MaxFailedThrowsInARow} throws in a row that did not settle flat");
        job.needCount = 0;
        job.failedInARow = 0;
        DropScenes(job);
        // Raised last, so that a handler which calls GetData again adds to an emptied job; a reset
        // after the event would wipe out the new request.
        RaiseColorDataGenerate(FailedEventText, (int)job.generatorType);
    }

    private static void DropScenes(ColorGameGenJob job)
    {
        foreach (var scene in job.scenes)
            if (Alive(scene)) scene.DestroyScene();
        job.scenes.Clear();
    }

    private void RestartIdleScenes(ColorGameGenJob job)
    {
        // Tables become idle only by finishing a throw, so there is something to restart in a
        // frame where one finished.
        if (job.doneThisFrame < 1) return;
        foreach (var scene in job.scenes)
        {
            if (scene.state == ColorGameState.NotStart) StartSceneThrow(job, scene);
            if (job.needCount <= 0) break;
        }
    }

    private void SpawnScenes(ColorGameGenJob job)
    {
        // The target is fixed before the loop, since each start lowers needCount. A request for 10
        // opens three tables and leaves 7 to start; a request for 6 uses one table again and
        // again.
        int target = job.needCount < 7 ? 1 : 3;
        for (int n = job.scenes.Count; n < target; n++)
        {
            var scene = SpawnScene(job);
            if (scene is null)
            {
                GiveUp(job);
                return;
            }
            StartSceneThrow(job, scene);
        }
    }

    private void StartSceneThrow(ColorGameGenJob job, KvColorGameScene scene)
    {
        if (scene.state == ColorGameState.Playing)
        {
            EngineLog.Error($"Colour table {scene.Name} is already throwing");
            return;
        }
        // Counted at the start of a throw, not at its end, so tables running side by side do not
        // begin more throws than are wanted.
        job.needCount--;
        int c = placeSlot;
        // Places run from 0 to 30 and then start over: place 0 is (140, 140, 0), place 30 is
        // (1340, 1340, 0). Each new throw takes the next place, 40 units further on both axes.
        if (c > 30) c = 0;
        placeSlot = c + 1;
        scene.Transform.Position = new Vector3(40 * c + 140, 40 * c + 140, 0);
        scene.StartThrow();
    }

    private KvColorGameScene? SpawnScene(ColorGameGenJob job)
    {
        int c = placeSlot;
        SceneObject table;
        try
        {
            table = KvVersionManager.LoadAndInstance(TableTemplatePath);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Colour table '{TableTemplatePath}' could not be loaded: {e.Message}");
            return null;
        }
        table.Name = table.Name + NameSeparator + job.generatorType;
        // A provisional position; StartSceneThrow moves the table again before its first throw.
        table.Transform.Position = new Vector3(40 * c + 100, 40 * c + 100, 0);
        table.Transform.Find(HiddenChildPath)?.SceneObject.SetActive(false);
        var scene = table.GetComponent<KvColorGameScene>();
        if (scene is null)
        {
            EngineLog.Error($"Colour table '{TableTemplatePath}' has no {nameof(KvColorGameScene)}");
            Destroy(table);
            return null;
        }
        scene.InitScene((int)job.generatorType);
        job.scenes.Add(scene);
        return scene;
    }
}
