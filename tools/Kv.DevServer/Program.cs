using Kv.DevServer;

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}

await using var host = new DevServerHost(options);
try
{
    await host.StartAsync();
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or FormatException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
