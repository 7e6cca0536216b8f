using System.Collections;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

public sealed partial class SDKUtils
{
    public const string TicketMethod = "POST";
    public const int TicketTimeoutSeconds = 30;
    public const string BuildFailureText = "the ticket request could not be built";
    public const string NetworkFailureText = "network failure";
    public const string HttpFailureText = "http error";

    /// <summary>Posts a support ticket and calls back with the answer on the main thread.</summary>
    public static void RequestGameSupportTicket(string url, string json, SupportTicketCallback? callback) =>
        CoroutineManager.Run(SupportTicketTask(url, json, callback));

    private static IEnumerator SupportTicketTask(string url, string json, SupportTicketCallback? callback)
    {
        WebRequest request;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("a support ticket goes to an http or https address");
            request = WebRequest.Create(TicketMethod, url, Encoding.UTF8.GetBytes(json ?? NoneMarker.Text), "application/json");
            request.SetRequestHeader("X-Kv-Ticket", "1");
            request.TimeoutSeconds = TicketTimeoutSeconds;
        }
        catch (Exception e)
        {
            AppLogger.Warning("Support ticket not sent: " + e.Message);
            callback?.Invoke(0, NoneMarker.Text, BuildFailureText);
            yield break;
        }
        using (request)
        {
            request.Send();
            while (!request.IsDone)
                yield return null;
            var body = request.Bytes is null ? NoneMarker.Text : request.Text;
            var error = NoneMarker.Text;
            if (request.IsNetworkError || request.StatusCode == 0)
                error = NetworkFailureText;
            else if (request.StatusCode >= 400)
                error = HttpFailureText; // an error status is a failure, not an answer
            callback?.Invoke(request.StatusCode, body, error);
        }
    }
}
