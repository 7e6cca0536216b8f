using Kv.Engine;

namespace Kv.Engine.Tests.Core;

/// <summary>The log writes a recurring error once, counts its repeats into summary lines, keeps
/// different errors apart, leaves warnings alone and starts afresh after a quiet spell.</summary>
public sealed class RepeatedErrorTests : EngineTest
{
    [Fact]
    public void Repeats_are_counted_per_text_and_a_quiet_error_is_written_in_full_again()
    {
        var warnings = new List<string>();
        LogMessageHandler onWarning = (m, _, k) => { if (k == LogKind.Warning) warnings.Add(m); };
        EngineLog.MessageLogged += onWarning;
        try
        {
            for (int i = 0; i < 90; i++) // 3 s of frames, two errors each, one warning each
            {
                EngineLog.Error("disk full\ndetails");
                EngineLog.Error("socket gone");
                EngineLog.Warning("slow frame");
                Frame();
            }
            Assert.Equal(["disk full\ndetails", "socket gone"], Errors);
            Assert.Equal(90, warnings.Count);

            Frames(90); // quiet: the counted repeats are summarised once their 5 s have passed
            Assert.Equal(["disk full (repeated 89 times in the last 5 s)", "socket gone (repeated 89 times in the last 5 s)"],
                Errors.Skip(2).OrderBy(e => e, StringComparer.Ordinal));

            Frames(180); // longer quiet: forgotten, so the next one is news again
            Errors.Clear();
            EngineLog.Error("disk full\ndetails");
            Assert.Equal(["disk full\ndetails"], Errors);
        }
        finally
        {
            EngineLog.MessageLogged -= onWarning;
        }
    }
}
