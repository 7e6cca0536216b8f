/*
 * Checks pings to the loopback and to addresses that can give no reply: the first must finish
 * within a deadline, the others must stay unfinished with a time of -1. The silent address is
 * added to state reached through the static App, so Dispose clears it for later tests.
 */
using System.Diagnostics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class HostPingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public HostPingTests() => App.Initialize(new AppOptions { DataRoot = _folder.Path });

    public void Dispose()
    {
        App.Network.SilentAddresses.Clear();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void The_loopback_answers_with_a_round_trip_of_at_least_a_millisecond(string address)
    {
        using var ping = new HostPing(address);
        var watch = Stopwatch.StartNew();
        while (!ping.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(5);
        Assert.True(ping.IsDone);
        Assert.InRange(ping.Time, 1, 30_000);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not an address")]
    [InlineData("127.0.0.9")] // made silent below
    public void An_address_it_cannot_send_to_or_that_stays_silent_is_never_done(string? address)
    {
        App.Network.SilentAddresses.Add("127.0.0.9");
        using var ping = new HostPing(address);
        // Gives an unwanted reply time to arrive before the check that none did.
        Thread.Sleep(300);
        Assert.False(ping.IsDone);
        Assert.Equal(-1, ping.Time);
    }
}
