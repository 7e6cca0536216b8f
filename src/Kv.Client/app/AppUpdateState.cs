using System.Text.Json;
using Kv.Client.Net;
using Kv.Client.Ui;
using Kv.Client.Update;

namespace Kv.Client.Core.Application;

/// <summary>The second start-up state: restores the stored content revision, runs the hot-update
/// flow and moves on to the run state when it is done; answers the network-detection view's choice
/// while it is current.</summary>
public sealed class AppUpdateState : AppState
{
    public const string StateName = "AppUpdate";

    private readonly NetDetectionHandler detectionHandler;

    public AppUpdateState() : base(AppStage.AppUpdate, StateName) => detectionHandler = OnNetDetection;

    public override void OnEnter(AppState? previous)
    {
        try
        {
            if (AppData.ChannelData is { } channel)
                channel.Svn = PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0);
            HttpClient.getInstance().OnNetDetection += detectionHandler;
            StartFlow();
        }
        catch (Exception e)
        {
            AppStartupState.ShowStartupError(e);
        }
    }

    public override void Update(float deltaTime, float unscaleTime)
    {
    }

    public override void OnExit(AppState? next) => HttpClient.getInstance().OnNetDetection -= detectionHandler;

    private static void StartFlow() =>
        CoroutineManager.Run(HotUpdateFlow.getInstance().Run(static () => KvPokerClient.Instance?.ChangeState((uint)AppStage.AppRun)));

    private void OnNetDetection(string res)
    {
        if (string.IsNullOrEmpty(res))
            return;
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(res)
            ?? throw new JsonException("the network-detection result is no object");
        if (!values.TryGetValue(KvNetWorkDetectionView.ChoiceKey, out var choice))
            return;
        switch (choice)
        {
            case KvNetWorkDetectionView.ContinueChoice:
            case KvNetWorkDetectionView.RetryChoice:
                StartFlow();
                break;
            case KvNetWorkDetectionView.SkipChoice:
                HotUpdateFlow.getInstance().ResetVersionServerOverride();
                break;
        }
    }
}
