using System.Text.Json;
using Kv.Client.Core;

namespace Kv.Client.Sdk;

public partial class FacebookManager
{
    private readonly List<string> loggedEvents = new();

    /// <summary>App events logged since start (the desktop has no Facebook SDK to send them to).</summary>
    public IReadOnlyList<string> LoggedEvents => loggedEvents;

    public void FacebookLogAppEvent(string evtName, float valToSum, string paramsMapJson)
    {
        if (!IsStarted)
            return;
        if (!string.IsNullOrEmpty(paramsMapJson))
        {
            try
            {
                using var _ = JsonDocument.Parse(paramsMapJson);
            }
            catch (JsonException e)
            {
                AppLogger.Warning("App event parameters are not JSON: " + e.Message);
                return;
            }
        }
        loggedEvents.Add(evtName);
    }
}
