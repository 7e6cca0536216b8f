namespace Kv.Client.Core;

/// <summary>The second start-up state (version check and downloads). Until the update flow lands
/// it moves straight on to the run state.</summary>
public sealed class AppUpdateState : AppState
{
    public const string StateName = "AppUpdate";

    public AppUpdateState() : base(AppStage.AppUpdate, StateName)
    {
    }

    public override void OnEnter(AppState? previous) => KvPokerClient.Instance?.ChangeState((uint)AppStage.AppRun);

    public override void Update(float deltaTime, float unscaleTime)
    {
    }

    public override void OnExit(AppState? next)
    {
    }
}
