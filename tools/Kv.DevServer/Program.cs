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

DevServerHost host;
try
{
    // The state file, when one is named, is read here.
    host = new DevServerHost(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}
await using var _ = host;
try
{
    await host.StartAsync();
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or FormatException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}

// The web host turns SIGTERM and Ctrl+C into its own shutdown; both servers stop with it.
await host.WaitForShutdownAsync();
return 0;
