/*
 * Settles store purchases for the development server: a POST brings an order id and a signed
 * receipt, and a JSON answer reports the result as a code. The handler reads the body, turns it
 * into named texts, checks the receipt's signature, then claims the transaction in the credit log
 * before the account is credited. That order keeps one transaction from paying twice, since a
 * second claim is turned down. Requests share the log, so its methods lock, and a GET route lists
 * its entries.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Kv.DevServer.Http;

/// <summary>
/// The game server's purchase check: takes an order id and the store's receipt, checks the receipt's
/// signature with the store key, and credits each store transaction once, to the order it came with.
/// Answers code 0 (credited), 1 (bad receipt), 2 (already credited), 3 (bad request).
/// </summary>
public static class BillingEndpoints
{
    public const string VerifyPath = "/billing/verify";
    public const string KeyEnvironmentVariable = "KV_STORE_RECEIPT_KEY";
    public const string DefaultReceiptKey = "kv-desktop-store-receipt-key";
    private const int MaxBodyBytes = 64 * 1024;

    internal static void Map(WebApplication app, DevServerHost host)
    {
        app.MapPost(VerifyPath, async (HttpContext context) =>
        {
            var body = await RequestBodies.ReadAsync(context, MaxBodyBytes);
            if (body is null)
                return Answer(host, 3, "request too large", null);
            var request = await ReadRequestAsync(context.Request.ContentType, body);
            if (request is null)
                return Answer(host, 3, "the request is neither a JSON object of texts nor a form of pairs", null);
            var orderId = request?.GetValueOrDefault("orderId");
            var receipt = request?.GetValueOrDefault("receipt");
            if (string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(receipt))
                return Answer(host, 3, "orderId and receipt are required", null);
            // The signature is checked before the credit log is touched, so a rejected receipt
            // leaves no entry that would later block the genuine transaction.
            if (!TryReadReceipt(receipt, host.StoreReceiptKey, out var transaction, out var product))
                return Answer(host, 1, "the receipt is not valid", null);
            var credit = new Credit(orderId, product, transaction);
            // TryAdd is check and claim in one: of two simultaneous posts with the same
            // transaction id, one gets true and goes on to pay. The other is answered with the
            // earlier credit, whose orderId may differ from the one just sent.
            if (!host.Credits.TryAdd(credit))
                return Answer(host, 2, "the transaction was credited already", host.Credits.Find(transaction));
            // A game order gets its coins; an order the game server did not open is only logged.
            host.Accounts.CreditOrder(orderId, product);
            return Answer(host, 0, "credited", credit);
        });
        app.MapGet("/dev/credits", () => Results.Json(host.Credits.Snapshot()));
    }

    /// <summary>The request's texts: a JSON object, or the client's form post whose one text section holds
    /// the escaped key=value pairs (the form the scripts' HTTP post sends). None when neither reads.</summary>
    private static async Task<Dictionary<string, string?>?> ReadRequestAsync(string? contentType, byte[] body)
    {
        // The content type alone selects the form reading; any other type, or none, is parsed as
        // JSON.
        if (MediaTypeHeaderValue.TryParse(contentType, out var media)
            && media.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            var boundary = HeaderUtilities.RemoveQuotes(media.Boundary).Value;
            if (string.IsNullOrEmpty(boundary)) return null;
            try
            {
                var section = await new MultipartReader(boundary, new MemoryStream(body)).ReadNextSectionAsync();
                if (section is null) return null;
                var text = await new StreamReader(section.Body, Encoding.UTF8).ReadToEndAsync();
                // The first section is read as query text, so "orderId=A1&receipt=R1" gives two
                // entries, already unescaped. A name that occurs twice gets its values joined with
                // a comma.
                return QueryHelpers.ParseQuery(text).ToDictionary(p => p.Key, p => (string?)p.Value.ToString(), StringComparer.Ordinal);
            }
            catch (IOException)
            {
                return null;
            }
        }
        try
        {
            // A value that is a number or a nested object raises JsonException, and the literal
            // null deserializes to null; both end as code 3.
            return JsonSerializer.Deserialize<Dictionary<string, string?>>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each outcome goes out with HTTP status 200, so a client has to go by the code. The message
    /// is also the log entry's fault text, left empty for code 0.
    /// </summary>
    private static IResult Answer(DevServerHost host, int code, string message, Credit? credit)
    {
        host.Requests.Add(new RequestRecord("POST", VerifyPath, null, 200, 0, code == 0 ? "" : message));
        return Results.Json(new { code, message, orderId = credit?.OrderId, productId = credit?.ProductId });
    }

    /// <summary>
    /// The receipt is itself a JSON object of texts and needs all four members. The out values stay
    /// empty unless the signature matches.
    /// </summary>
    private static bool TryReadReceipt(string receipt, string key, out string transaction, out string product)
    {
        transaction = product = "";
        try
        {
            var members = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt);
            if (members is null
                || !members.TryGetValue("TransactionID", out var t) || !members.TryGetValue("ProductId", out var p)
                || !members.TryGetValue("PurchaseTime", out var time) || !members.TryGetValue("Signature", out var signature))
                return false;
            // The signed text is id, product and time joined by line feeds: T1, P1 and 5 give
            // "T1\nP1\n5". The signer must use the same order and separators, or the hashes
            // differ.
            var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(t + "\n" + p + "\n" + time));
            byte[] given;
            try { given = Convert.FromBase64String(signature); }
            catch (FormatException) { return false; }
            // FixedTimeEquals returns false for unequal lengths, so a signature that is not 32
            // bytes long needs no check of its own.
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
                return false;
            transaction = t;
            product = p;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>
/// The property names are fixed here because the credit list is serialized from this record
/// directly; TransactionId is what makes an entry unique.
/// </summary>
public sealed record Credit(
    [property: JsonPropertyName("orderId")] string OrderId,
    [property: JsonPropertyName("productId")] string ProductId,
    [property: JsonPropertyName("transactionId")] string TransactionId);

/// <summary>Credited purchases, one per store transaction.</summary>
public sealed class CreditLog
{
    private readonly List<Credit> credits = [];

    public bool TryAdd(Credit credit)
    {
        // Search and add share one lock; with two separate locks, two threads could both find the
        // id missing and both add it.
        lock (credits)
        {
            if (credits.Any(c => c.TransactionId == credit.TransactionId)) return false;
            credits.Add(credit);
            return true;
        }
    }

    public Credit? Find(string transactionId)
    {
        lock (credits) return credits.FirstOrDefault(c => c.TransactionId == transactionId);
    }

    public IReadOnlyList<Credit> Snapshot()
    {
        // The copy lets a caller enumerate or serialize the list while other requests add to it.
        lock (credits) return credits.ToList();
    }
}
