using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>
/// What the tracking SDK knows of the device: a stable id, public device fields, and 13-digit anonymous ids
/// bound to the device. The desktop has no platform identifiers, so the stable id comes from the engine's
/// device model and unique identifier.
/// </summary>
public static class PafoDeviceFingerprint
{
    public const long AnonymousNumericIdMin = 1000000000000;
    public const ulong AnonymousNumericIdSpanUlong = 9000000000000;

    // These texts feed stored identities: they must never change between releases.
    private const string StableIdPrefix = "pafo-";
    private const string StableIdSeparator = "-";
    private const string TempNumericSuffix = "#pafo-temp";
    private const string AnonymousSeparator = "|";
    private const string AnonymousSuffix = "#pafo-anon";
    private const string CountryFallback = "ZZ";

    private static readonly object s_androidInitLock = new();
    private static string? _cachedStableId;
    private static string? _cachedModel;
    private static string? _cachedOs;
    private static string? _cachedCountry;

    public static string GetStableDeviceId()
    {
        string? cached = _cachedStableId;
        if (!string.IsNullOrEmpty(cached))
            return cached;
        string built = BuildStableDeviceId();
        if (built.Length > 0)
            _cachedStableId = built;
        return built;
    }

    public static string GetDeviceModelForPublic()
    {
        lock (s_androidInitLock)
            return _cachedModel ??= App.Device.DeviceModel;
    }

    public static string GetOsVersionForPublic()
    {
        lock (s_androidInitLock)
            return _cachedOs ??= App.Device.OperatingSystem;
    }

    public static string GetCountryForPublic()
    {
        lock (s_androidInitLock)
        {
            if (_cachedCountry != null)
                return _cachedCountry;
            try
            {
                string name = CultureInfo.CurrentCulture.Name;
                _cachedCountry = name.Length > 0 ? new RegionInfo(name).TwoLetterISORegionName : CountryFallback;
            }
            catch (Exception e) when (e is ArgumentException or CultureNotFoundException)
            {
                _cachedCountry = CountryFallback;
            }
            return _cachedCountry;
        }
    }

    public static long DeriveTempUidNumericFromDeviceFingerprint()
    {
        try
        {
            byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(GetStableDeviceId() + TempNumericSuffix));
            long value = BinaryPrimitives.ReadInt64LittleEndian(digest);
            if (value == 0)
                value = BinaryPrimitives.ReadInt64LittleEndian(digest.AsSpan(8));
            value = value == long.MinValue ? value : Math.Abs(value);
            if (value != 0)
                return value;
        }
        catch (Exception e)
        {
            PafoSdkLog.Warn("device fingerprint digest failed: " + e.Message);
        }
        long random = BinaryPrimitives.ReadInt64LittleEndian(Guid.NewGuid().ToByteArray());
        random = random == long.MinValue ? random : Math.Abs(random);
        return random ^ DateTime.UtcNow.Ticks;
    }

    public static long DeriveAnonymousIdNumeric(long tempNumericId, string? salt)
    {
        if (tempNumericId == 0 || string.IsNullOrEmpty(salt))
            return 0;
        try
        {
            string text = tempNumericId.ToString(CultureInfo.InvariantCulture) + AnonymousSeparator + salt + AnonymousSuffix;
            byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
            ulong first = BinaryPrimitives.ReadUInt64LittleEndian(digest);
            ulong last = BinaryPrimitives.ReadUInt64LittleEndian(digest.AsSpan(8));
            ulong x = first == last ? first | 1 : first ^ last;
            return (long)(x % AnonymousNumericIdSpanUlong) + AnonymousNumericIdMin;
        }
        catch (Exception e)
        {
            PafoSdkLog.Warn("anonymous id derivation failed: " + e.Message);
            return 0;
        }
    }

    public static long AllocateRandomAnonymousNumericId()
    {
        for (int i = 0; i < 16; i++)
        {
            ulong a = BinaryPrimitives.ReadUInt64LittleEndian(Guid.NewGuid().ToByteArray());
            ulong b = BinaryPrimitives.ReadUInt64LittleEndian(Guid.NewGuid().ToByteArray());
            if (a != b)
                return (long)((a ^ b) % AnonymousNumericIdSpanUlong) + AnonymousNumericIdMin;
        }
        return AnonymousNumericIdMin;
    }

    public static void ClearCache()
    {
        lock (s_androidInitLock)
        {
            _cachedStableId = null;
            _cachedModel = null;
            _cachedOs = null;
            _cachedCountry = null;
        }
    }

    private static string BuildStableDeviceId()
    {
        // No secure id, serial or build fields here: the engine's identifiers stand in.
        return StableIdPrefix + App.Device.DeviceModel + StableIdSeparator + App.Device.DeviceUniqueIdentifier;
    }
}
