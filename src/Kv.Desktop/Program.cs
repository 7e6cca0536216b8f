/*
 * Parses the options, then starts and runs the host, returning 2 for bad arguments, 1 for a failed
 * start and 0 after a completed run.
 */
using Kv.Desktop;

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"kvclient: {e.Message}");
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

// Declared before Start so that a failed start also disposes the host.
using var host = new DesktopHost(options);
try
{
    host.Start();
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or DllNotFoundException)
{
    Console.Error.WriteLine($"kvclient: could not start: {e.Message}");
    return 1;
}

int frames = host.Run();
Console.WriteLine($"kvclient: {frames} frames, clean exit");
return 0;
