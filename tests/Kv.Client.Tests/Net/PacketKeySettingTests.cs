using System.Text;
using Kv.Client.Net;
using Kv.Desktop.Platform;
using Kv.Engine;

namespace Kv.Client.Tests.Net;

[Collection(NetTestCollection.Name)]
public sealed class PacketKeySettingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kv-key-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_shipped_setting_holds_a_usable_default_key()
    {
        var key = PacketKeySetting.Load();
        Assert.NotNull(key);
        Assert.Contains(Encoding.UTF8.GetByteCount(key), new[] { 16, 24, 32 });
    }

    [Fact]
    public void The_host_s_key_wins_and_a_missing_or_broken_file_gives_no_key_without_showing_it()
    {
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "tcpDefaultKey": "from-the-file-16" }""");
        Assert.Equal("from-the-file-16", PacketKeySetting.Load(null, file));
        Assert.Equal("from-the-file-16", PacketKeySetting.Load("", file));

        var fromEnvironment = EnvironmentReader.Read(name => name == EnvironmentOptions.TcpDefaultKeyVariable ? "from-environment" : null);
        Assert.Equal("from-environment", PacketKeySetting.Load(fromEnvironment.TcpDefaultKey, file));

        using var log = new LogCapture();
        File.WriteAllText(file, """{ "tcpDefaultKey": "secret-text-16b" """);
        Assert.Null(PacketKeySetting.Load(null, file));
        Assert.Null(PacketKeySetting.Load(null, Path.Combine(folder, "missing.json")));
        Assert.Equal(2, log.Lines.Count(l => l.Kind == Kv.Engine.LogKind.Warning
                                              && l.Text.Contains(PacketKeySetting.FileName)));
        Assert.DoesNotContain(log.All, line => line.Contains("secret-text"));
    }
}
