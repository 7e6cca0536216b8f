/*
 * Checks the reversible packing of an order id into the 32 hex digits of a UUID. The first digit
 * counts the leading non-digit characters, each follows as two hex digits of its code, then come
 * the decimal digits, and F fills the rest. The tests cover known pairs, a generated set of valid
 * ids, and input that encoding or decoding must refuse.
 */
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;

namespace Kv.Client.Tests.Sdk;

public sealed class OrderIdUuidEncoderTests
{
    [Theory]
    [InlineData("GP1234567890", "24750123-4567-890F-FFFF-FFFFFFFFFFFF")]
    [InlineData("1234", "01234FFF-FFFF-FFFF-FFFF-FFFFFFFFFFFF")]
    [InlineData("A", "141FFFFF-FFFF-FFFF-FFFF-FFFFFFFFFFFF")]
    public void Known_ids_encode_to_their_uuid_and_back(string id, string uuid)
    {
        Assert.Equal(uuid, OrderIdUuidEncoder.OrderIdToUuid(id));
        Assert.Equal(id, OrderIdUuidEncoder.Decode(uuid));
        Assert.True(OrderIdUuidEncoder.TryEncode(id, out var encoded));
        Assert.Equal(uuid, encoded);
        Assert.True(OrderIdUuidEncoder.BuildOrderGuid(id, out var guid));
        Assert.Equal(Guid.Parse(uuid), guid);
    }

    /// <summary>The domain: up to 15 non-digit characters of codes below 256, then decimal digits, all in 32 hex digits.</summary>
    private static IEnumerable<string> DomainIds()
    {
        for (int letters = 0; letters <= 15; letters++)
        {
            // The count digit, two digits per letter and the decimal digits must fit into 32. With
            // 15 letters, 31 are used and one decimal digit fits. Without letters at least one
            // digit is needed, or the id would be empty.
            for (int digits = letters == 0 ? 1 : 0; 1 + 2 * letters + digits <= 32; digits++)
            {
                var chars = new char[letters + digits];
                for (int i = 0; i < letters; i++)
                    chars[i] = (char)(i % 2 == 0 ? 'A' + (i + digits) % 26 : 'z' - (i * 7 + digits) % 26);
                for (int i = 0; i < digits; i++)
                    chars[letters + i] = (char)('0' + (i * 3 + letters) % 10);
                yield return new string(chars);
            }
        }
        // The fixed seed gives the same ids on each run, so a failure can be repeated.
        var random = new Random(26);
        for (int n = 0; n < 20000; n++)
        {
            int letters = random.Next(0, 16);
            int maxDigits = 31 - 2 * letters;
            if (maxDigits < (letters == 0 ? 1 : 0)) continue;
            int digits = random.Next(letters == 0 ? 1 : 0, maxDigits + 1);
            var chars = new char[letters + digits];
            for (int i = 0; i < letters; i++)
            {
                char c;
                // Draws codes 1 to 255 again until one is no decimal digit, because a digit here
                // would end the leading part early.
                do c = (char)random.Next(1, 256); while (char.IsAsciiDigit(c));
                chars[i] = c;
            }
            for (int i = 0; i < digits; i++)
                chars[letters + i] = (char)('0' + random.Next(10));
            yield return new string(chars);
        }
    }

    [Fact]
    public void Every_id_of_the_domain_round_trips()
    {
        int count = 0;
        foreach (var id in DomainIds())
        {
            Assert.True(OrderIdUuidEncoder.TryEncode(id, out var uuid), id);
            Assert.Equal(36, uuid!.Length);
            Assert.Equal(uuid, uuid.ToUpperInvariant());
            Assert.Equal(id, OrderIdUuidEncoder.Decode(uuid));
            count++;
        }
        // The loops yield 271 ids and the random part adds up to 20000, so this guards against a
        // generator that yields almost nothing.
        Assert.True(count > 10000);
    }

    /// <summary>
    /// These ids lose something on the way: hex letters after the digits return in upper case, a
    /// final F reads as filler, and beyond 15 leading characters the rest is cut. TryEncode must
    /// refuse them and log the id. A null expectation means that the decoded text is not compared.
    /// </summary>
    [Theory]
    [InlineData("ab12cd", "ab12CD")]
    [InlineData("GP12_34", null)]
    [InlineData("GP12F", "GP12")]
    [InlineData("GP123456789012345678901234567890", null)]
    [InlineData("ABCDEFGHIJKLMNOPQ12", "ABCDEFGHIJKLMNO1")]
    [InlineData("\u0100x1", null)]
    public void Ids_outside_the_domain_do_not_come_back_and_are_refused(string id, string? decoded)
    {
        using var log = new TimedLog();
        Assert.False(OrderIdUuidEncoder.TryEncode(id, out var uuid));
        Assert.Null(uuid);
        if (decoded is not null)
            Assert.Equal(decoded, OrderIdUuidEncoder.Decode(OrderIdUuidEncoder.OrderIdToUuid(id)));
        Assert.Contains(log.Errors, e => e.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first digit promises more than follows: 34750 announces three characters, or six hex
    /// digits, but has four. Such texts give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("3")]
    [InlineData("34750")]
    [InlineData("F4750-1234")]
    public void Empty_and_short_texts_decode_to_none(string? text) => Assert.Null(OrderIdUuidEncoder.Decode(text));

    /// <summary>
    /// One case has the bad character in the count, the other in a character code; both throw,
    /// unlike texts that are too short.
    /// </summary>
    [Theory]
    [InlineData("Z4750123-4567-890F-FFFF-FFFFFFFFFFFF")]
    [InlineData("2G750123-4567-890F-FFFF-FFFFFFFFFFFF")]
    public void Characters_that_are_not_hex_digits_are_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => OrderIdUuidEncoder.Decode(text));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_id_builds_nothing(string? id)
    {
        Assert.Null(OrderIdUuidEncoder.OrderIdToUuid(id));
        Assert.False(OrderIdUuidEncoder.BuildOrderGuid(id, out var guid));
        Assert.Equal(Guid.Empty, guid);
        Assert.False(OrderIdUuidEncoder.TryEncode(id, out _));
    }
}
