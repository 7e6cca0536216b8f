using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The network checks: opening the detection panel, reachability, pings and name resolution.</summary>
public static class NetworkDetection
{
    public const string networkPermission = "android.permission.INTERNET";
    private const string NotReachableLog = "The network is not reachable";

    /// <summary>The first host pinged, when the game server's address is not known yet: the version server's host.</summary>
    public static string FirstHost = AppConst.VersionUrlPart2;

    public static string SecondHost = "www.example.com";

    public static SceneObject? OpenNetworkDetection(bool canSkip)
    {
        var panel = BuiltInTemplates.Instantiate(AppConstExtra.NetDetectionViewPath, UIRoots.GetUIRoot())
            ?? throw new InvalidOperationException("No network-detection panel at " + AppConstExtra.NetDetectionViewPath);
        if (panel.GetComponent<KvNetWorkDetectionView>() is { } view)
            view.CanSkip = canSkip;
        return panel;
    }

    public static bool IsConnectedNetwork()
    {
        if (App.Reachability != Reachability.None)
            return true;
        EngineLog.Info(NotReachableLog);
        return false;
    }

    public static bool IsWifi() => App.Reachability == Reachability.Lan;

    /// <summary>Pings the host; the callback gets the round-trip time in ms (-1 when unknown) and the resolution error.</summary>
    public static IEnumerator PingHost(string host, Action<int, string> callback) => new PingTask(host, callback).Run();

    /// <summary>
    /// The game server as host and port: the version record's address (the environment's, when it set
    /// one), or the environment's before the version file was read; none while neither is known.
    /// </summary>
    public static (string Host, int Port)? GameServer()
    {
        var address = AppData.HotUpdateData?.ServerURL;
        if (string.IsNullOrWhiteSpace(address))
            address = ServerOverrides.GameServer;
        return ParseHostAndPort(address);
    }

    /// <summary>"host:port" or "[v6]:port"; none for anything else.</summary>
    internal static (string Host, int Port)? ParseHostAndPort(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return null;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
            return null;
        var host = address[..colon].Trim();
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        return host.Length == 0 ? null : (host, port);
    }

    /// <summary>
    /// Connects to the server's port and closes again, polled as the ping is; the callback gets the
    /// connect's time in ms (-1 when it failed or did not finish) and why it failed.
    /// </summary>
    public static IEnumerator ConnectHost(string host, int port, Action<int, string> callback) =>
        new ConnectTask(host, port, callback).Run();

    internal static string SocketErrorText(SocketException e) =>
        string.Format(CultureInfo.InvariantCulture, "socket error {0}: {1}", e.ErrorCode, e.Message);

    public static string ResolveAddress(string host, out string error)
    {
        error = string.Empty;
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal) ? [literal] : Dns.GetHostAddresses(host);
        }
        catch (SocketException e)
        {
            error = SocketErrorText(e);
            addresses = [];
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            addresses = [];
        }
        foreach (var address in addresses)
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
                return string.Join('.', address.GetAddressBytes());
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                var bytes = address.GetAddressBytes();
                var text = new StringBuilder();
                for (int i = 0; i < bytes.Length; i++)
                {
                    if (i > 0 && i % 2 == 0)
                        text.Append(':');
                    text.Append(bytes[i].ToString("x2", CultureInfo.InvariantCulture));
                }
                return text.ToString();
            }
        }
        return string.Empty;
    }

    public static bool HasNetworkPermission() => !App.IsAndroid || true;

    public static void RequestNetworkPermission()
    {
    }

    /// <summary>Waits 0.1 s at a time while the check runs, at most 52 waits (about 5.2 s).</summary>
    private static IEnumerator PollUntil(Func<bool> isDone)
    {
        const int MaxPolls = 50;
        int polls = 0;
        while (!isDone())
        {
            yield return new WaitRealSeconds(0.1f);
            if (polls > MaxPolls)
                break;
            polls++;
        }
    }

    private sealed class PingTask
    {
        private readonly string host;
        private readonly Action<int, string> callback;

        public PingTask(string host, Action<int, string> callback)
        {
            this.host = host;
            this.callback = callback;
        }

        public IEnumerator Run()
        {
            // A name that does not resolve hands the empty address on: that ping never answers and the polls run out.
            var address = ResolveAddress(host, out var error);
            using var ping = new HostPing(address);
            yield return PollUntil(() => ping.IsDone);
            callback(ping.IsDone ? ping.Time : -1, error);
        }
    }

    private sealed class ConnectTask(string host, int port, Action<int, string> callback)
    {
        public IEnumerator Run()
        {
            using var probe = new ConnectProbe(host, port);
            yield return PollUntil(() => probe.IsDone);
            callback(probe.Time, probe.Error);
        }
    }
}
