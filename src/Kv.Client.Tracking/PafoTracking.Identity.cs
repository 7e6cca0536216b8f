using System.Collections;
using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>Identity: the registered or anonymous user id, the public properties and the logout rotation.</summary>
public partial class PafoTracking
{
    private const string UserIdKey = "user_id";
    private const string DeviceIdKey = "device_id";
    private const string DeviceModelKey = "device_model";
    private const string OsKey = "os";
    private const string AppVersionKey = "app_version";
    private const string OsVersionKey = "os_version";
    private const string CountryKey = "country";
    private const string AnonymousFlagKey = "is_anonymous";
    private const string AnonymousSaltKey = "anonymous_salt";

    public bool IsAnonymousIdentity => CacheOrNull?.isTmpID ?? false;

    public static bool GetIsAnonymousIdentity() => InstanceOrNull?.IsAnonymousIdentity ?? false;

    public static long GetUserId() => InstanceOrNull?.userId ?? 0;

    public static void SetUserId(long uid) => Instance.ApplyRegisteredUserIdentity(uid);

    private void ApplyRegisteredUserIdentity(long uid)
    {
        if (!EvaluateTrackingStorageReady())
        {
            if (uid != 0)
                PafoSdkLog.Warn(LogPrefix + "a user id set before the storage is ready is dropped");
            return;
        }
        if (uid != 0)
        {
            bool wasAnonymous = IsAnonymousIdentity;
            userId = uid;
            Cache.isTmpID = false;
            if (wasAnonymous)
            {
                RebuildPublicPropertiesString();
                Cache.ReportMatchTempToRealAndClear(uid);
            }
            PersistLastKnownRealUserId();
        }
        else
        {
            userId = 0;
            Cache.isTmpID = false;
        }
        RebuildPublicPropertiesString();
    }

    private void PersistLastKnownRealUserId()
    {
        try
        {
            var cache = CacheOrNull;
            if (userId != 0 && cache != null && cache.isCheck && !IsAnonymousIdentity)
                cache.WriteLastKnownUid(userId);
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "last user id write failed: " + e.Message);
        }
    }

    internal void RestorePersistedRealUserFromDb(long uid)
    {
        userId = uid;
        Cache.isTmpID = false;
        Cache.ClearTempUidStorage();
        _publicPropertiesDirty = true;
    }

    internal void ApplyPersistedTempUser(long tempId)
    {
        userId = tempId;
        Cache.isTmpID = true;
        _publicPropertiesDirty = true;
    }

    internal void EnsureBootstrapTempIdentity()
    {
        if (userId != 0)
            return;
        long id = Cache.CreateAndPersistNewTempUserId();
        if (id == 0)
            return;
        userId = id;
        Cache.isTmpID = true;
        _publicPropertiesDirty = true;
    }

    private void EnsureInMemoryBootstrapIdentity()
    {
        if (userId != 0 || CacheOrNull == null)
            return;
        _inMemoryTempUidSalt = Guid.NewGuid().ToString();
        long id = PafoDeviceFingerprint.DeriveAnonymousIdNumeric(PafoDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), _inMemoryTempUidSalt);
        if (id == 0)
            id = PafoDeviceFingerprint.AllocateRandomAnonymousNumericId();
        userId = id;
        Cache.isTmpID = true;
        _publicPropertiesDirty = true;
    }

    internal void PersistInMemoryBootstrapIdentityIfNeeded()
    {
        if (userId != 0 && IsAnonymousIdentity && _inMemoryTempUidSalt.Length > 0)
            Cache.PersistTempUidIfMissing(userId, _inMemoryTempUidSalt);
    }

    internal void RebuildPublicPropertiesString()
    {
        var map = new Dictionary<string, object?>
        {
            [UserIdKey] = userId,
            [DeviceIdKey] = PafoDeviceFingerprint.GetStableDeviceId(),
            [DeviceModelKey] = PafoDeviceFingerprint.GetDeviceModelForPublic(),
            [OsKey] = getOperatingSystemStr(),
            [AppVersionKey] = App.Version,
            [OsVersionKey] = PafoDeviceFingerprint.GetOsVersionForPublic(),
            [CountryKey] = PafoDeviceFingerprint.GetCountryForPublic(),
        };
        if (IsAnonymousIdentity)
        {
            map[AnonymousFlagKey] = 1;
            string salt = Cache.GetTempUidSalt();
            map[AnonymousSaltKey] = salt.Length > 0 ? salt : _inMemoryTempUidSalt;
        }
        PafoTrackingCache._publicString = PafoJsonParser.SerializeDictionary(map);
        _publicPropertiesDirty = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal string GetPublicPropertiesString()
    {
        if (_publicPropertiesDirty)
            RebuildPublicPropertiesString();
        return PafoTrackingCache._publicString ?? "";
    }

    private static string getOperatingSystemStr() => App.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IOS => "ios",
        _ when OperatingSystem.IsMacOS() => "macos",
        _ when OperatingSystem.IsWindows() => "windows",
        _ when OperatingSystem.IsLinux() => "linux",
        _ when OperatingSystem.IsBrowser() => "webgl",
        _ => "other",
    };

    public static void UnregisterAccount(Action? onCompleted = null) => Instance.RunTrackingCoroutine(Instance.ExecuteLogoutRoutine(onCompleted));

    private IEnumerator ExecuteLogoutRoutine(Action? onCompleted)
    {
        if (!_sessionWake)
            yield break;
        var cache = CacheOrNull;
        if (cache == null || !cache.isCheck)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "logout before the storage check");
            yield break;
        }
        if (IsAnonymousIdentity)
        {
            PafoSdkLog.Warn(LogPrefix + "logout of an anonymous identity ignored");
            yield break;
        }
        bool wasFormalUser = userId != 0;
        _userDataStr = "";
        _sqliteUserDataDic?.Remove(SimpleDataType.UserPro);
        Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 0);
        if (wasFormalUser)
        {
            if (inSession)
                CreateEndSessionEvent(0);
            _sessionId = "";
        }
        else
        {
            _sessionId = "";
            UpdateSimpleData();
        }
        long newId = 0;
        yield return cache.PerformUnregisterStorageAndRotateTempRoutine(id => newId = id);
        // The stored session state is gone: the next state is written whatever it is.
        _persistedTo = null;
        try
        {
            userId = newId;
            cache.isTmpID = true;
            RebuildPublicPropertiesString();
            if (wasFormalUser && newId != 0)
                CreateStartSessionEvent();
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "logout failed: " + e.Message);
        }
        onCompleted?.Invoke();
    }
}
