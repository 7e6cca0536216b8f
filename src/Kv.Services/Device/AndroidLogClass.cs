namespace Kv.Services.Device;

/// <summary>The desktop stand-in of the app's Android log helper class: its two calls write a tagged line
/// to the console as the phone's system log would show it.</summary>
public sealed class AndroidLogClass
{
    public const string ClassName = "com.kv.client.LogBridge";

    private readonly TextWriter output;

    public AndroidLogClass(TextWriter? output = null) => this.output = output ?? Console.Out;

    /// <summary>Lines written so far (the system log's own count).</summary>
    public int LineCount { get; private set; }

    public void Call(string method, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        char level = method switch
        {
            "logI" => 'I',
            "logE" => 'E',
            _ => throw new MissingMethodException(ClassName, method),
        };
        output.WriteLine($"{level}/KvClient: {message}");
        LineCount++;
    }
}
