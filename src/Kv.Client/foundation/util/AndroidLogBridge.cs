using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Core;

/// <summary>Writes lines to the phone's system log through the app's Android log class; elsewhere it has
/// nothing to write to and does nothing. Nothing in the client creates one: scripts may.</summary>
public sealed class AndroidLogBridge
{
    public const string ErrorPrefix = "AndroidLogBridge error: ";

    private readonly AndroidLogClass? platformLog;

    public AndroidLogBridge(AndroidLogClass? platformLog = null)
    {
        if (App.IsAndroid) this.platformLog = platformLog ?? new AndroidLogClass();
    }

    public void printLogI(string msg) => Call("logI", msg);

    public void printLogE(string msg) => Call("logE", msg);

    private void Call(string method, string msg)
    {
        if (platformLog is null) return;
        try
        {
            platformLog.Call(method, msg);
        }
        catch (Exception e)
        {
            Console.WriteLine(ErrorPrefix + e.Message);
        }
    }
}
