/*
 * Turns the command-line arguments into the settings object that DesktopHost reads. Parse starts
 * from the property defaults and walks the arguments once from left to right, so a repeated option
 * keeps its last value. Options that take a value fetch it through Value, which moves the loop's
 * index forward. Bad input surfaces as an ArgumentException, which the program's entry point turns
 * into an error line, the usage text and exit code 2.
 */
using System.Globalization;

namespace Kv.Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    public bool Headless { get; private set; }

    /// <summary>Frames to run before a clean exit; 0 runs until the window closes or the app quits.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Null lets the host fall back to its default data root.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public Kv.Engine.RuntimePlatform Platform { get; private set; } = Kv.Engine.RuntimePlatform.Desktop;
    /// <summary>"tone" or "wav:PATH": the input device on a machine without a microphone.</summary>
    public string? Microphone { get; private set; }

    /// <summary>
    /// The window and the headless renderer both take this size.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const string Usage =
        "usage: kvclient [--headless] [--frames N] [--data-dir DIR] [--platform desktop|android|ios] [--screenshot FILE.png] [--microphone tone|wav:FILE]";

    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--frames":
                    // Value has already advanced i when the message is built, so args[i] there is
                    // the rejected text and not the option. "-5" gets past Value, parses as a
                    // number and is refused by the range check.
                    if (!int.TryParse(Value(args, ref i, arg), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                        throw new ArgumentException($"--frames needs a whole number of at least 0, not \"{args[i]}\".");
                    options.Frames = frames;
                    break;
                case "--data-dir": options.DataDir = Value(args, ref i, arg); break;
                case "--screenshot": options.ScreenshotPath = Value(args, ref i, arg); break;
                case "--microphone":
                    var mic = Value(args, ref i, arg);
                    // A bare "wav:" is refused because the host cuts off these four characters
                    // with wav[4..] and needs a path to remain: "wav:a.wav" gives "a.wav".
                    if (mic != "tone" && !(mic.StartsWith("wav:", StringComparison.Ordinal) && mic.Length > 4))
                        throw new ArgumentException($"--microphone is tone or wav:FILE, not \"{mic}\".");
                    options.Microphone = mic;
                    break;
                case "--platform":
                    var platform = Value(args, ref i, arg);
                    // Matching ignores case, so "iOS" is accepted, while the error message quotes
                    // the text as typed.
                    options.Platform = platform.ToLowerInvariant() switch
                    {
                        "desktop" => Kv.Engine.RuntimePlatform.Desktop,
                        "android" => Kv.Engine.RuntimePlatform.Android,
                        "ios" => Kv.Engine.RuntimePlatform.IOS,
                        _ => throw new ArgumentException($"--platform is desktop, android or ios, not \"{platform}\"."),
                    };
                    break;
                default: throw new ArgumentException($"Unknown option \"{arg}\".");
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        // An option name is not swallowed as a value: "--data-dir --headless" fails here instead
        // of using a folder called "--headless".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{option} needs a value.");
        // Leaves the caller's index on the value, and the loop's own i++ then steps past it. For
        // "--frames 5", i goes from 0 to 1 here and to 2 in the loop.
        return args[++i];
    }
}
