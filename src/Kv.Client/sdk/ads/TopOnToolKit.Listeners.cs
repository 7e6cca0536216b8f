/*
 * Carries the ad SDK's answers, which may come on any thread, back into the static start-up
 * methods. Each listener passes itself along, so the receiving method can compare its generation
 * with the current one before acting.
 */
using Kv.Services.Ads;

namespace Kv.Client.Sdk;

public partial class TopOnToolKit
{
    // Each listener keeps the generation it was made in; an answer of an older start-up is dropped.
    private sealed class EuCheckListener(string appId, int generation) : IEuTrafficListener
    {
        public string AppId { get; } = appId;

        public int Generation { get; } = generation;

        public void OnEuTrafficAnswer(EuTrafficAnswer answer) => OnEuAnswer(this, answer);
    }

    private sealed class ConsentListener(int generation) : IConsentListener
    {
        public int Generation { get; } = generation;

        public void OnConsentDismissed(ConsentAnswer answer) => TopOnToolKit.OnConsentDismissed(this, answer);
    }

    private sealed class InitListener(int generation) : IAdInitListener
    {
        public int Generation { get; } = generation;

        public void OnInitSuccess() => OnInitResult(this, null);

        /// <summary>
        /// A null failure means success to OnInitResult, so a missing message becomes an empty
        /// text.
        /// </summary>
        public void OnInitFailed(string message) => OnInitResult(this, message ?? string.Empty);
    }
}
