using System.Diagnostics;
using System.Text;
using Kv.Client.Net;

namespace Kv.Client.Tests.Net;

/// <summary>The payload cipher against the openssl command line on the same key and bytes.</summary>
public sealed class AesOpensslTests
{
    [Theory]
    [InlineData("aes-128-ecb", "0123456789abcdef", 0)]
    [InlineData("aes-128-ecb", "0123456789abcdef", 1)]
    [InlineData("aes-128-ecb", "0123456789abcdef", 15)]
    [InlineData("aes-128-ecb", "0123456789abcdef", 16)]
    [InlineData("aes-128-ecb", "0123456789abcdef", 17)]
    [InlineData("aes-128-ecb", "ключключ", 1000)] // 16 UTF-8 bytes from 8 characters
    [InlineData("aes-192-ecb", "0123456789abcdefghijklmn", 33)]
    [InlineData("aes-256-ecb", "0123456789abcdefghijklmnopqrstuv", 65519)]
    public void Ciphertext_equals_openssl_and_decrypts_back(string cipher, string key, int size)
    {
        var plain = WireFrame.Pattern(size, seed: size);
        var padded = new byte[plain.Length + 6];
        plain.CopyTo(padded, 3);

        var ours = PacketBase.AesEncrypt(key, padded, 3, size);
        var theirs = Openssl(cipher, key, plain, decrypt: false);

        Assert.Equal(theirs, ours);
        Assert.Equal(plain, PacketBase.AesDecrypt(key, ours, 0, ours.Length));
        Assert.Equal(plain, Openssl(cipher, key, ours, decrypt: true));
    }

    private static byte[] Openssl(string cipher, string key, byte[] input, bool decrypt)
    {
        var keyHex = Convert.ToHexString(Encoding.UTF8.GetBytes(key));
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "enc", "-" + cipher, "-K", keyHex, "-nosalt" })
            start.ArgumentList.Add(argument);
        if (decrypt)
            start.ArgumentList.Add("-d");
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        Assert.True(reading.Wait(30000), "openssl did not finish");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "openssl failed: " + errors.Result);
        return output.ToArray();
    }
}
