namespace Kv.Client.Core;

/// <summary>The first start-up state (build check and first-run work). Until that work lands it
/// moves straight on to the update state.</summary>
public sealed class AppStartupState : AppState
{
    public const string StateName = "AppStartup";

    public AppStartupState() : base(AppStage.AppStartup, StateName)
    {
    }

    public override void OnEnter(AppState? previous) => KvPokerClient.Instance?.ChangeState((uint)AppStage.AppUpdate);

    public override void Update(float deltaTime, float unscaleTime)
    {
    }

    public override void OnExit(AppState? next)
    {
    }
}
