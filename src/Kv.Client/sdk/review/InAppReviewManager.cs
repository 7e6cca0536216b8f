using System.Collections;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Review;

namespace Kv.Client.Sdk;

/// <summary>Asks the store for an in-app review; the dialog is the store's and failures are only logged.</summary>
public sealed class InAppReviewManager : Behaviour
{
    private const string ObjectName = "InAppReviewManager";
    private const string ErrorFormat = "The in-app review failed with error code {0}";

    private static InAppReviewManager? instance;

    public static InAppReviewManager GetInstance()
    {
        if (!Alive(instance))
            instance = SceneObject.FindFirstOfType<InAppReviewManager>();
        if (!Alive(instance))
            instance = new SceneObject(ObjectName).AddComponent<InAppReviewManager>();
        return instance!;
    }

    protected override void OnCreate()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        KeepAcrossSceneLoads(SceneObject);
    }

    public void OpenReview() => OpenReview(string.Empty);

    /// <summary>Starts a review flow; the store address serves only the other phone platform.</summary>
    public void OpenReview(string iosStoreURL)
    {
        AppLogger.Warning("In-app review asked for");
        StartTask(ReviewFlowTask());
    }

    private static IEnumerator ReviewFlowTask()
    {
        var sdk = new ReviewSdk();
        var request = sdk.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != 0)
        {
            AppLogger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorFormat, request.Error));
            yield break;
        }
        var launch = sdk.LaunchReviewFlow(request);
        yield return Wait.Until(() => launch.IsDone);
        if (launch.Error != 0)
            AppLogger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorFormat, launch.Error));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
