/*
 * Starts a dev server for each test and checks its HTTP and TCP sides from the client end. The
 * HTTP tests fetch the version file, post support tickets and ask for byte ranges of a packed
 * bundle, comparing the answers with the server's own properties or with the file on disk. The TCP
 * tests send frames built by Frame and take the replies apart with ReadFrameAsync. These two
 * helpers spell out the wire layout by hand, so a change of the header or the encryption on the
 * server has to be repeated in both.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Kv.Sample.Proto;

namespace Kv.Packages.Tests;

/// <summary>The dev server seen from outside: HTTP with plain requests, TCP with frames built here byte by byte.</summary>
public class DevServerTests
{
    /// <summary>
    /// Sixteen ASCII characters give sixteen bytes, a valid AES-128 key. The login test passes it
    /// to the server while both frame helpers use it here, so the two ends agree only as long as
    /// they share this constant.
    /// </summary>
    private const string Key = "0123456789abcdef";

    [Fact]
    public async Task Version_file_names_the_server_own_package_and_game_addresses()
    {
        await using var served = await ServedContent.StartAsync();
        using var http = new HttpClient();
        var version = JsonNode.Parse(await http.GetStringAsync(served.Server.VersionFileUrl))!;
        Assert.Equal(served.Server.PackagesUrl, version["VDic"]!.GetValue<string>());
        Assert.Equal(served.Server.GameEndpoint!.ToString(), version["ServerURL"]!.GetValue<string>());
        Assert.Equal(1, version["SvnVersion"]!.GetValue<int>());
    }

    [Fact]
    public async Task Support_tickets_are_numbered_and_bad_ones_refused()
    {
        await using var served = await ServedContent.StartAsync();
        using var http = new HttpClient();
        var url = served.Server.HttpUrl + "/support/tickets";

        // The first two posts are valid JSON and use up numbers, so the second answer must carry
        // ticket 2 even though it has no text. The third is not JSON and must give 400 both as the
        // HTTP status and as the code in the body.
        var first = await http.PostAsync(url, new StringContent("""{"user":"7","text":"help"}""", Encoding.UTF8, "application/json"));
        var second = await http.PostAsync(url, new StringContent("""{"user":"8"}""", Encoding.UTF8, "application/json"));
        var bad = await http.PostAsync(url, new StringContent("not json", Encoding.UTF8, "application/json"));

        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(2, JsonNode.Parse(await second.Content.ReadAsStringAsync())!["ticket"]!.GetValue<int>());
        Assert.Equal(400, (int)bad.StatusCode);
        Assert.Equal(400, JsonNode.Parse(await bad.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
        Assert.Equal("help", served.Server.Tickets.Snapshot()[0].GetProperty("text").GetString());
    }

    /// <summary>
    /// A negative from counts back from the end of the bundle, and a count of -1 means up to the
    /// end. For a 5000-byte bundle, "bytes=-100" gives start 4900 and length 100, and "bytes=0-"
    /// gives start 0 and length 5000. The 416 row holds only while lobby.zip is shorter than
    /// 1,000,000 bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 206, 10, 10)]
    [InlineData("bytes=-100", 206, -100, 100)]
    [InlineData("bytes=0-", 206, 0, -1)]
    [InlineData("bytes=999999-", 416, 0, 0)]
    [InlineData("", 200, 0, -1)]
    public async Task Bundles_answer_range_requests(string range, int status, long from, long count)
    {
        await using var served = await ServedContent.StartAsync();
        var whole = File.ReadAllBytes(Path.Combine(served.Packed, "packages", "lobby.zip"));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, served.Server.PackagesUrl + "lobby.zip");
        // The empty row stands for a request without a Range header; RangeHeaderValue.Parse would
        // throw on an empty string.
        if (range.Length > 0) request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416) return;
        var body = await response.Content.ReadAsByteArrayAsync();
        var start = from < 0 ? whole.Length + from : from;
        var length = count < 0 ? whole.Length - start : count;
        Assert.Equal(whole.AsSpan((int)start, (int)length).ToArray(), body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Game_server_answers_login_in_the_wire_format(bool encrypted)
    {
        // The server gets the key in both rows, so the false row also shows that a server with a
        // key still takes a plain frame and answers it in plain form.
        await using var served = await ServedContent.StartAsync(aesKey: Key);
        using var client = new TcpClient();
        await client.ConnectAsync(served.Server.GameEndpoint!);
        var stream = client.GetStream();

        var login = new LoginReq { UserId = "42", Token = "t" }.ToByteArray();
        await stream.WriteAsync(Frame((ushort)MsgId.LoginReq, 10001, encrypted, login));
        var (id, sequence, flag, extra, payload) = await ReadFrameAsync(stream, encrypted);

        Assert.Equal((ushort)MsgId.LoginResp, id);
        Assert.True(sequence > 0);
        Assert.Equal(encrypted ? 1 : 0, flag);
        Assert.Equal(0, extra);
        var answer = LoginResp.Parser.ParseFrom(payload);
        Assert.Equal(0, answer.Code);
        Assert.Equal("Guest-42", answer.Nickname);
    }

    [Fact]
    public async Task Unknown_messages_get_an_error_and_a_bad_length_closes_the_connection()
    {
        await using var served = await ServedContent.StartAsync();
        using var client = new TcpClient();
        await client.ConnectAsync(served.Server.GameEndpoint!);
        var stream = client.GetStream();

        await stream.WriteAsync(Frame(4242, 1, false, []));
        var (id, _, _, _, payload) = await ReadFrameAsync(stream, false);
        Assert.Equal((ushort)MsgId.ErrorNotify, id);
        Assert.Equal(4242u, ErrorNotify.Parser.ParseFrom(payload).MsgId);

        var bad = new byte[4];
        // The length field counts the 10 header bytes that follow it, so 10 is the smallest valid
        // value and 9 is just below it. Only these four bytes are sent, so the server has to act
        // on the length alone.
        BinaryPrimitives.WriteInt32LittleEndian(bad, 9);
        await stream.WriteAsync(bad);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // A read of 0 bytes means the other side closed the connection. If the server kept it
        // open, the token would end the wait with an exception after 30 seconds.
        var read = await stream.ReadAsync(new byte[16], timeout.Token);
        Assert.Equal(0, read);
    }

    /// <summary>
    /// Builds a little-endian frame: length at 0, id at 4, sequence at 6, encryption flag at 10,
    /// and two bytes at 12 left zero, then the payload from 14. The length leaves out its own four
    /// bytes. A plain 5-byte payload gives 19 bytes with length 15; encrypted, it is padded to 16
    /// and gives 30 bytes with length 26.
    /// </summary>
    private static byte[] Frame(ushort id, int sequence, bool encrypted, byte[] payload)
    {
        // An empty payload stays empty, since PKCS7 padding would turn it into a 16-byte block.
        // The flag is still set from the argument.
        if (encrypted && payload.Length > 0)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            payload = aes.EncryptEcb(payload, PaddingMode.PKCS7);
        }
        var frame = new byte[14 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 10 + payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), sequence);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(10), (short)(encrypted ? 1 : 0));
        payload.CopyTo(frame, 14);
        return frame;
    }

    /// <summary>
    /// Reads the 14 header bytes, then length - 10 payload bytes, using exact reads because TCP may
    /// deliver a frame in pieces. Decryption follows the caller's argument and not the received
    /// flag, so the flag is returned for the test to check on its own.
    /// </summary>
    private static async Task<(ushort Id, int Sequence, short Flag, short Extra, byte[] Payload)> ReadFrameAsync(NetworkStream stream, bool encrypted)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var header = new byte[14];
        await stream.ReadExactlyAsync(header, timeout.Token);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        var payload = new byte[length - 10];
        await stream.ReadExactlyAsync(payload, timeout.Token);
        var flag = BinaryPrimitives.ReadInt16LittleEndian(header.AsSpan(10));
        if (encrypted && payload.Length > 0)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            payload = aes.DecryptEcb(payload, PaddingMode.PKCS7);
        }
        return (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(6)),
            flag, BinaryPrimitives.ReadInt16LittleEndian(header.AsSpan(12)), payload);
    }
}
